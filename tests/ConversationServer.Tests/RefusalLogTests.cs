using Grpc.Core;
using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Refused calls get a clear status and cost the log one line a minute, never a stack trace or the key.</summary>
public class RefusalLogTests
{
    private static readonly Marshaller<byte[]> Raw = Marshallers.Create(b => b, b => b);

    private static readonly Method<byte[], byte[]> RawGetResponse =
        new(MethodType.DuplexStreaming, "service.QuorinService", "GetResponse", Raw, Raw);

    public static TheoryData<string, byte[]> Malformed => new()
    {
        // get_response_config announced as 255 bytes long, none of them sent
        { "truncated", [0x0A, 0xFF, 0x01] },
        // a field number 0, which no message may hold
        { "field zero", [0x00, 0x01] },
        // get_response_config { character_id: C3 28 }, not UTF-8
        { "invalid UTF-8", [0x0A, 0x04, 0x12, 0x02, 0xC3, 0x28] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Bytes_that_are_not_a_request_get_InvalidArgument_and_one_short_log_line(string what, byte[] payload)
    {
        await using var server = await LimitedServer.StartAsync(_ => { });
        var invoker = server.Channel.CreateCallInvoker();
        for (var i = 0; i < 200; i++)
        {
            using var call = invoker.AsyncDuplexStreamingCall(RawGetResponse, null, new CallOptions());
            await call.RequestStream.WriteAsync(payload);
            var e = await Assert.ThrowsAsync<RpcException>(async () =>
            {
                await call.RequestStream.CompleteAsync();
                while (await call.ResponseStream.MoveNext(CancellationToken.None)) { }
            });
            Assert.True(e.StatusCode == StatusCode.InvalidArgument, $"{what}: {e.StatusCode} {e.Status.Detail}");
        }

        var warnings = server.Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
        var line = Assert.Single(warnings);
        Assert.Contains("not a valid message", line.Text);
        Assert.DoesNotContain('\n', line.Text);
        Assert.Null(line.Error);
        // The framework's own report of a failing handler carries the stack trace; none is left to make.
        Assert.DoesNotContain(server.Log.Entries, e => e.Error is not null && e.Level >= LogLevel.Information);
        // The server is unharmed.
        Assert.Single(await RunAsync(server.Client, server.Config()));
    }

    [Fact]
    public async Task A_wrong_key_is_logged_once_without_the_key()
    {
        await using var server = await LimitedServer.StartAsync(_ => { });
        const string wrongKey = "wrong-key-4a1b9f3c7d2e";
        for (var i = 0; i < 20; i++)
        {
            var config = server.Config();
            config.ApiKey = wrongKey;
            var e = await Assert.ThrowsAsync<RpcException>(() => RunAsync(server.Client, config, Text("hi")));
            Assert.Equal(StatusCode.Unauthenticated, e.StatusCode);
        }

        var line = Assert.Single(server.Log.Lines(LogLevel.Warning));
        Assert.Contains("api_key", line);
        Assert.Contains("127.0.0.1", line);
        Assert.DoesNotContain(server.Log.Entries, e => e.Text.Contains(wrongKey) || e.Text.Contains(server.ApiKey));
    }
}
