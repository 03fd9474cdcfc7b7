using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Hosting;

namespace Orbisvale.Scripts;

/// <summary>The conversation server started inside the app, on a free loopback port.</summary>
internal sealed class EmbeddedConversationServer : IEmbeddedServer
{
    private readonly ConversationServerHost _host;

    private EmbeddedConversationServer(ConversationServerHost host) => _host = host;

    public Uri Address => _host.Address;

    public Uri? ContentAddress => _host.ContentAddress;

    public Task WarmUp => _host.WarmUp;

    /// <summary>The content folder shipped beside the app (catalogue and bodies), served by the embedded host.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Blocks until the server accepts calls. Runs at start-up, before the main-thread context exists.</summary>
    /// <param name="dataFolder">Where the characters' long-term memory of the user is kept.</param>
    public static EmbeddedConversationServer Start(string apiKey, string dataFolder)
    {
        var options = new ConversationServerOptions
        {
            ApiKey = apiKey,
            DataFolder = dataFolder,
            ContentPath = Directory.Exists(ContentFolder) ? ContentFolder : null,
            Logging = logging => logging.AddProvider(new EngineLogProvider()),
        };
        // Off the caller's context, so a main-thread context (tests start this from one) cannot deadlock it.
        var host = Task.Run(() => ConversationServerHost.StartAsync(options)).GetAwaiter().GetResult();
        return new EmbeddedConversationServer(host);
    }

    /// <summary>How long quitting waits for the server to end its calls and free its ports.</summary>
    internal static readonly TimeSpan StopWait = TimeSpan.FromSeconds(15);

    public void Dispose()
    {
        // The server gives running calls 5 s and then ends them; a handler that never returns must not keep
        // the app from quitting, so the wait is bounded and the rest goes with the process.
        var stop = Task.Run(() => _host.StopAsync());
        try
        {
            if (!stop.Wait(StopWait))
                Orbisvale.Engine.Platform.EngineLog.Warning($"Conversation: the embedded server did not stop within {StopWait.TotalSeconds:0} s; leaving it to end with the app.");
        }
        catch (AggregateException e)
        {
            Orbisvale.Engine.Platform.EngineLog.Warning("Conversation: the embedded server stopped with an error: " + e.InnerException?.Message);
        }
    }
}
