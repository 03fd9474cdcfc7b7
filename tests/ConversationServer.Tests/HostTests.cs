/*
 * Starts servers in the test process through ConversationServerHost and checks their life from
 * start to stop: the key they demand, two running at once, and what the warm-up leaves behind.
 * Each test makes its own hosts, and the clients connect to the address that the started host
 * reports. The calls use the same RunAsync helper as the other tests, with a client built on a
 * channel to the host in question.
 */
using Grpc.Core;
using Grpc.Net.Client;
using Orbisvale.ConversationServer.Hosting;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

public class HostTests
{
    private const string KeyA = "host-a-key-0123456789";
    private const string KeyB = "host-b-key-0123456789";

    /// <summary>
    /// The row of blanks is longer than 16 characters, so length alone must not let a key through;
    /// "short-key-15chr" is just one character short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("                    ")]
    [InlineData("short-key-15chr")]
    [InlineData("   padded-12   ")]
    public async Task The_in_process_server_refuses_to_start_without_a_key_of_16_characters(string? key)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = key! }));
        Assert.Contains("API key", e.Message);
        // Blank keys are left out because a null one cannot be trimmed and a trimmed blank one is
        // empty, which every message contains.
        if (!string.IsNullOrWhiteSpace(key)) Assert.DoesNotContain(key.Trim(), e.Message);
    }

    [Fact]
    public async Task Two_hosts_run_side_by_side_on_loopback_and_stopping_one_frees_it()
    {
        // Host a is disposed when the test ends and stays up throughout, while b is stopped by
        // hand below because its stopping is under test.
        await using var a = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = KeyA });
        var b = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = KeyB });
        Assert.Equal("127.0.0.1", a.Address.Host);
        Assert.NotEqual(a.Address.Port, b.Address.Port);

        using var channelA = GrpcChannel.ForAddress(a.Address);
        using var channelB = GrpcChannel.ForAddress(b.Address);
        // The config holds b's key, so the same message must be accepted by b and refused by a.
        // With no input after it, b answers with exactly one response.
        var config = new GetResponseRequest.Types.GetResponseConfig { CharacterId = "mia-7f3a", ApiKey = KeyB, SessionId = "-1" };
        Assert.Single(await RunAsync(new QuorinService.QuorinServiceClient(channelB), config));
        // Each host checks its own key.
        var wrong = await Assert.ThrowsAsync<RpcException>(() => RunAsync(new QuorinService.QuorinServiceClient(channelA), config));
        Assert.Equal(StatusCode.Unauthenticated, wrong.StatusCode);

        await b.StopAsync();
        // Stopping a host that has already stopped must do no harm.
        await b.StopAsync();
        // The channel that was connected is not served any more; how its call fails depends on whether the
        // client had read the server's goodbye on that connection yet (Unavailable, or the HTTP/2 close).
        await Assert.ThrowsAsync<RpcException>(() => RunAsync(new QuorinService.QuorinServiceClient(channelB), config));
        // A new connection finds the port free: nobody answers there.
        using var fresh = GrpcChannel.ForAddress(b.Address);
        var down = await Assert.ThrowsAsync<RpcException>(() => RunAsync(new QuorinService.QuorinServiceClient(fresh), config));
        Assert.Equal(StatusCode.Unavailable, down.StatusCode);
    }

    [Fact]
    public async Task The_start_warms_the_reply_path_with_a_spoken_reply_and_keeps_nothing_of_it()
    {
        var folder = Directory.CreateTempSubdirectory("orbisvale-warm-up-").FullName;
        try
        {
            // The host is declared inside the try block, so it is disposed before the finally
            // block deletes the folder it works in.
            await using var host = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = KeyA, DataFolder = folder });
            // The warm-up runs on after StartAsync has returned, so it has to be awaited before
            // looking for traces; otherwise the checks below could pass too early.
            Assert.True(await host.WarmUp.WaitAsync(TimeSpan.FromSeconds(120)), "the warm-up's reply came without audio");

            // Nothing of the warm-up's turn is the server's: no session, no quota held, no memory of the user.
            var runtime = host.Runtime;
            Assert.Equal(0, runtime.Sessions.Count);
            var account = runtime.Accounts.Of(KeyA);
            foreach (var persona in runtime.Personas.All)
                Assert.Empty(await runtime.Memory.Store.ReadFactsAsync(account, persona.Id, CancellationToken.None));

            // The first real call is the session's first turn.
            using var channel = GrpcChannel.ForAddress(host.Address);
            var config = new GetResponseRequest.Types.GetResponseConfig { CharacterId = "mia-7f3a", ApiKey = KeyA, SessionId = "-1" };
            var replies = await RunAsync(new QuorinService.QuorinServiceClient(channel), config, Text("My name is Robin."));
            // The number in the debug log counts the session's replies. A turn left over from the
            // warm-up would make this one "reply 2:".
            Assert.Contains(replies, r => r.DebugLog.StartsWith("reply 1:", StringComparison.Ordinal));
            Assert.Equal(1, runtime.Sessions.Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
