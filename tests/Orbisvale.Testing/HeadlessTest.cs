using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Testing;

/// <summary>
/// The base of every headless test: a host on a data folder of its own (the main thread and its
/// continuations, a manual clock), the engine log captured, restarts on the same folder, and waits for
/// work that crosses threads or the wire.
/// </summary>
public abstract class HeadlessTest : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly bool _ownsFolder;
    private readonly SynchronizationContext? _runnerContext;
    private int _scenes;

    /// <param name="dataFolder">A data folder that outlives the test (for reopening the app on it); null: a fresh one, deleted afterwards.</param>
    protected HeadlessTest(string? dataFolder = null)
    {
        // Finalisers of earlier tests' tasks must not log into this one; a task failure nobody saw fails the run.
        UnobservedFailures.EnsureWatching();
        UnobservedFailures.ReportAnyLeft();
        // The runner's own context, put back at the end: left on the thread, an engine context of a host that
        // has ended swallowed the runner's next continuation and the run stopped with no thread busy.
        _runnerContext = SynchronizationContext.Current is MainThreadContext ? null : SynchronizationContext.Current;
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("orbisvale-data-").FullName;
        Host = new HeadlessHost(DataFolder);
        EngineLog.MessageLogged += OnLog;
    }

    /// <summary>
    /// The host. Reading it on the test's thread makes the engine's context current: the runner runs a test
    /// body under a context of its own that counts every continuation posted through it and waits, once the
    /// body has returned, for all of them; one posted into the engine's queue after the last frame (a request
    /// that fails later) never ran, and the run stood still with no thread busy.
    /// </summary>
    protected HeadlessHost Host
    {
        get
        {
            var host = _host;
            if (host.Context.IsMainThread && SynchronizationContext.Current != host.Context)
                SynchronizationContext.SetSynchronizationContext(host.Context);
            return host;
        }
        private set => _host = value;
    }

    private HeadlessHost _host = null!;

    protected string DataFolder { get; }

    private void OnLog(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    /// <summary>The text of every line logged so far.</summary>
    protected string[] Log
    {
        get { lock (_log) return _log.Select(e => e.Text).ToArray(); }
    }

    /// <summary>Every line logged so far, with its kind.</summary>
    protected List<LogEntry> LogSnapshot()
    {
        lock (_log) return [.. _log];
    }

    protected void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    protected string PathOf(string name) => Path.Combine(DataFolder, name);

    /// <summary>Loads a scene built by <paramref name="build"/> and runs its first frame.</summary>
    protected void LoadScene(Action build, bool step = true)
    {
        var name = $"Test Scene {++_scenes}";
        SceneManager.Register(name, _ => build());
        Host.LoadScene(name);
        if (step)
            Host.Step();
    }

    /// <summary>A scene with one object carrying <typeparamref name="T"/>, set up by <paramref name="setup"/> before it wakes.</summary>
    protected T Spawn<T>(Action<T>? setup = null, bool step = true) where T : Behaviour, new()
    {
        T? component = null;
        LoadScene(() =>
        {
            component = new SceneObject(typeof(T).Name).AddComponent<T>();
            setup?.Invoke(component);
        }, step);
        return component!;
    }

    /// <summary>
    /// Ends this run of the app and starts a new one on the same data folder: abruptly, or with
    /// <paramref name="quitFirst"/> as the window's close button would (OnApplicationQuit first).
    /// </summary>
    protected void Restart(bool quitFirst = false)
    {
        if (quitFirst)
            Host.Quit();
        OnHostEnding();
        Host.Dispose();
        Host = new HeadlessHost(DataFolder);
    }

    /// <summary>Runs before a host ends (restart or dispose): for services of the app that outlive frames.</summary>
    protected virtual void OnHostEnding()
    {
    }

    /// <summary>Runs a task off the main thread (its awaits must not wait for a frame).</summary>
    protected static T OffMainThread<T>(Func<Task<T>> start) => Bounded.Run(start, "work run off the main thread");

    /// <summary>
    /// Runs frames until the task is done (its awaits resume on the main thread). An exchange whose call
    /// failed ends faulted; the failure counts as seen here, and a test that cares asserts on it.
    /// </summary>
    protected void Complete(Task task, double realSeconds = 15)
    {
        Assert.True(RunUntilReal(() => task.IsCompleted, realSeconds), "the exchange did not finish in time");
        _ = task.Exception;
    }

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
        EngineLog.MessageLogged -= OnLog;
        OnHostEnding();
        Host.Dispose();
        // Content delivery's configuration outlives a host, as in the app; the next test starts without one.
        Orbisvale.Engine.Content.ContentDelivery.Unconfigure();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        SynchronizationContext.SetSynchronizationContext(_runnerContext);
        GC.SuppressFinalize(this);
        // Not thrown here: subclasses clean up after this; the next test (or the end of the run) reports it.
        UnobservedFailures.Attribute(GetType().FullName ?? GetType().Name);
    }
}
