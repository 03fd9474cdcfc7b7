/*
 * Gives a test its own conversation server with a matching client, so that tight limits affect no
 * other test. StartAsync is the way in: it builds the options, starts the host and only then opens
 * the channel, because the address comes from the running host. Config then builds call
 * configurations carrying this server's key.
 */
using Grpc.Net.Client;
using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Hosting;
using Service;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>A server started with the limits a test sets, its log captured, and a client that may open many calls at once.</summary>
public sealed class LimitedServer : IAsyncDisposable
{
    public string ApiKey { get; } = "limits-" + Guid.NewGuid().ToString("N");

    public LogCapture Log { get; } = new();

    /// <summary>
    /// Host, Channel and Client stay null until StartAsync has set them, so an instance made
    /// directly with new is not usable.
    /// </summary>
    public ConversationServerHost Host { get; private set; } = null!;

    public GrpcChannel Channel { get; private set; } = null!;

    public QuorinService.QuorinServiceClient Client { get; private set; } = null!;

    public static async Task<LimitedServer> StartAsync(Action<CallLimits> limits, Action<ConversationServerOptions>? configure = null)
    {
        var server = new LimitedServer();
        var options = new ConversationServerOptions { ApiKey = server.ApiKey, Seed = ServerFixture.Seed, WarmUpSpeech = false };
        limits(options.Limits);
        options.Logging = b => b.AddProvider(server.Log);
        // Runs last, so a test can override anything set above. Replacing the API key here would
        // leave Config sending the old one.
        configure?.Invoke(options);
        server.Host = await ConversationServerHost.StartAsync(options);
        server.Channel = NewChannel(server.Host.Address);
        server.Client = new QuorinService.QuorinServiceClient(server.Channel);
        return server;
    }

    /// <summary>A channel that opens more connections past the server's 100 streams on one.</summary>
    public static GrpcChannel NewChannel(Uri address) => GrpcChannel.ForAddress(address, new GrpcChannelOptions
    {
        HttpHandler = new SocketsHttpHandler { EnableMultipleHttp2Connections = true },
        MaxReceiveMessageSize = 16 * 1024 * 1024,
    });

    public GetResponseRequest.Types.GetResponseConfig Config(string sessionId = "-1", bool disableAudio = true) => new()
    {
        CharacterId = "mia-7f3a",
        ApiKey = ApiKey,
        SessionId = sessionId,
        AudioConfig = new AudioConfig { DisableAudio = disableAudio },
    };

    public async ValueTask DisposeAsync()
    {
        // The client side closes first, so the host is not stopped while this channel still holds
        // connections to it.
        Channel.Dispose();
        await Host.StopAsync();
    }
}
