using Grpc.Core;
using Grpc.Net.Client;
using Orbisvale.ConversationServer.Hosting;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

public class HostTests
{
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public async Task The_in_process_server_refuses_to_start_without_a_key(string? key)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = key! }));
        Assert.Contains("API key", e.Message);
    }

    [Fact]
    public async Task Two_hosts_run_side_by_side_on_loopback_and_stopping_one_frees_it()
    {
        await using var a = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = "a" });
        var b = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = "b" });
        Assert.Equal("127.0.0.1", a.Address.Host);
        Assert.NotEqual(a.Address.Port, b.Address.Port);

        using var channelA = GrpcChannel.ForAddress(a.Address);
        using var channelB = GrpcChannel.ForAddress(b.Address);
        var config = new GetResponseRequest.Types.GetResponseConfig { CharacterId = "mia-7f3a", ApiKey = "b", SessionId = "-1" };
        Assert.Single(await RunAsync(new QuorinService.QuorinServiceClient(channelB), config));
        // Each host checks its own key.
        var wrong = await Assert.ThrowsAsync<RpcException>(() => RunAsync(new QuorinService.QuorinServiceClient(channelA), config));
        Assert.Equal(StatusCode.Unauthenticated, wrong.StatusCode);

        await b.StopAsync();
        await b.StopAsync();
        var down = await Assert.ThrowsAsync<RpcException>(() => RunAsync(new QuorinService.QuorinServiceClient(channelB), config));
        Assert.Equal(StatusCode.Unavailable, down.StatusCode);
    }
}
