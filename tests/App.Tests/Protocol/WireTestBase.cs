using Microsoft.Extensions.Configuration;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Protocol;

/// <summary>
/// A headless host (the main thread and its continuations, a private data folder), the engine log
/// captured, and the conversation endpoint pointed at a server of the test's choice.
/// </summary>
public abstract class WireTestBase : IDisposable
{
    protected const string TestKey = "test-key-7d1c";

    /// <param name="dataFolder">A data folder that outlives the host (for reopening the app on it); null: a fresh one per host.</param>
    protected WireTestBase(string? dataFolder = null)
    {
        // Finalisers of earlier tests' tasks must not log into this one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Host = new HeadlessHost(dataFolder);
        EngineLog.MessageLogged += OnLogged;
    }

    protected HeadlessHost Host { get; private set; }

    /// <summary>Quits the app as the window would and starts it again on the same data folder.</summary>
    protected void Restart()
    {
        var folder = Host.DataFolder;
        Host.Quit();
        ConversationEndpoint.Shutdown();
        Host.Dispose();
        Host = new HeadlessHost(folder);
    }

    protected string DataFolder => Host.DataFolder;

    protected List<LogEntry> Log { get; } = [];

    protected List<LogEntry> LogSnapshot()
    {
        lock (Log)
            return [.. Log];
    }

    protected void ClearLog()
    {
        lock (Log)
            Log.Clear();
    }

    private void OnLogged(LogEntry entry)
    {
        lock (Log)
            Log.Add(entry);
    }

    /// <summary>Starts a server off the main thread (its awaits must not wait for a frame).</summary>
    protected static T OffMainThread<T>(Func<Task<T>> start) => Task.Run(start).GetAwaiter().GetResult();

    /// <summary>Stops a server off the main thread.</summary>
    protected static void Stop(ScriptedQuorinServer server) => Task.Run(() => server.DisposeAsync().AsTask()).Wait();

    protected static void UseEndpoint(string endpoint, string? apiKey = TestKey, string? extraCaFile = null)
    {
        var settings = new Dictionary<string, string?> { [ConversationEndpoint.EndpointSetting] = endpoint };
        if (apiKey is not null)
            settings[ConversationEndpoint.ApiKeySetting] = apiKey;
        if (extraCaFile is not null)
            settings[ConversationEndpoint.ExtraCaFileSetting] = extraCaFile;
        ConversationEndpoint.Initialize(new ConfigurationBuilder().AddInMemoryCollection(settings).Build());
    }

    /// <summary>Runs frames until the task is done (its awaits resume on the main thread).</summary>
    protected void Complete(Task task, double realSeconds = 15) =>
        Assert.True(RunUntilReal(() => task.IsCompleted, realSeconds), "the exchange did not finish in time");

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="realSeconds"/> of wall-clock time passed:
    /// what crosses the wire takes real time, however fast game time runs.
    /// </summary>
    protected bool RunUntilReal(Func<bool> condition, double realSeconds = 15, float frame = 1f / 60f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
                return false;
            Host.Step(frame);
            Thread.Sleep(1);
        }

        return true;
    }

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        ConversationEndpoint.Shutdown();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
