/*
 * Runs a server inside the test process and connects a gRPC client to it. InitializeAsync builds
 * the options, passes them through Configure, starts the host and opens the channel to its
 * address. Config then builds a call's configuration message with the fixture's key, and SayAsync
 * hands that and one text to Exchange.
 */
using Grpc.Net.Client;
using Orbisvale.ConversationServer.Hosting;
using Service;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>One in-process server on a loopback port, shared by a test class, and a client for it.</summary>
public class ServerFixture : IAsyncLifetime
{
    public const int Seed = 4242;

    /// <summary>
    /// Goes both into the server's options and into each Config message; an override of Configure
    /// that changes the server's key would leave Config sending this one.
    /// </summary>
    public string ApiKey { get; } = "test-" + Guid.NewGuid().ToString("N");

    public ConversationServerHost Host { get; private set; } = null!;

    public GrpcChannel Channel { get; private set; } = null!;

    public QuorinService.QuorinServiceClient Client { get; private set; } = null!;

    /// <summary>
    /// Called after ApiKey and Seed are set and before the host starts, so an override can replace
    /// either or add settings.
    /// </summary>
    protected virtual void Configure(ConversationServerOptions options)
    {
    }

    public async Task InitializeAsync()
    {
        var options = new ConversationServerOptions { ApiKey = ApiKey, Seed = Seed };
        Configure(options);
        Host = await ConversationServerHost.StartAsync(options);
        // Allows responses of up to 16,777,216 bytes; the gRPC client's default limit is 4 MB.
        Channel = GrpcChannel.ForAddress(Host.Address, new GrpcChannelOptions { MaxReceiveMessageSize = 16 * 1024 * 1024 });
        Client = new QuorinService.QuorinServiceClient(Channel);
    }

    public async Task DisposeAsync()
    {
        // The client side closes first, so its connections are not left open while the host stops.
        Channel.Dispose();
        await Host.StopAsync();
    }

    public GetResponseRequest.Types.GetResponseConfig Config(string characterId = "mia-7f3a", string sessionId = "-1", bool disableAudio = true,
        bool faces = false, ActionConfig? actions = null, int sampleRate = 0)
    {
        var config = new GetResponseRequest.Types.GetResponseConfig
        {
            CharacterId = characterId,
            ApiKey = ApiKey,
            SessionId = sessionId,
            AudioConfig = new AudioConfig
            {
                DisableAudio = disableAudio,
                SampleRateHertz = sampleRate,
                EnableFacialData = faces,
                FaceModel = faces ? FaceModel.KivModelName : FaceModel.Unspecified,
            },
        };
        if (actions is not null) config.ActionConfig = actions;
        return config;
    }

    public Task<List<GetResponseResponse>> SayAsync(string text, string characterId = "mia-7f3a", string sessionId = "-1", bool disableAudio = true) =>
        Exchange.RunAsync(Client, Config(characterId, sessionId, disableAudio), Exchange.Text(text));
}
