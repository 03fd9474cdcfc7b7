using Grpc.Core;
using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Calls that hold the server without doing their part: silent callers, callers that never read, a stop.</summary>
[Collection(MemoryBound.Collection)]
[Trait("Kind", "Load")]
public class CallLimitTests
{
    public CallLimitTests() => MemoryBound.WatchTransportPools();

    private static async Task<RpcException> EndOf(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call, TimeSpan within)
    {
        var read = Task.Run(async () =>
        {
            while (await call.ResponseStream.MoveNext(CancellationToken.None)) { }
        });
        var e = await Assert.ThrowsAsync<RpcException>(() => read.WaitAsync(within));
        return e;
    }

    /// <summary>How the call ended: OK when its whole reply was delivered, else the status it failed with.</summary>
    private static async Task<StatusCode> OutcomeOf(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call, TimeSpan within)
    {
        try
        {
            await Task.Run(async () =>
            {
                while (await call.ResponseStream.MoveNext(CancellationToken.None)) { }
            }).WaitAsync(within);
            return StatusCode.OK;
        }
        catch (RpcException e)
        {
            return e.StatusCode;
        }
    }

    [Fact]
    public async Task A_thousand_calls_that_never_send_a_configuration_are_ended_at_the_deadline_and_leave_memory_as_it_was()
    {
        await using var server = await LimitedServer.StartAsync(l => l.FirstMessageTimeout = TimeSpan.FromSeconds(1));
        var before = MemoryBound.HeapBytes();

        var calls = Enumerable.Range(0, 1000).Select(_ => server.Client.GetResponse()).ToList();
        try
        {
            // Started: each call's headers reach the server once the stream opens.
            var ends = await Task.WhenAll(calls.Select(c => EndOf(c, TimeSpan.FromSeconds(30))));
            Assert.All(ends, e => Assert.Equal(StatusCode.DeadlineExceeded, e.StatusCode));
            Assert.Contains("configuration", ends[0].Status.Detail);
        }
        finally
        {
            foreach (var c in calls) c.Dispose();
        }

        // Limit: 32 MB over the heap before the calls, for the connections and pools that stay warm (the
        // calls themselves held ~10 KB each, forever, before the deadline).
        MemoryBound.AssertGrowthBelow(before, 32, "after 1,000 idle calls");
        // A normal call is still answered.
        Assert.Single(await RunAsync(server.Client, server.Config()));
    }

    [Fact]
    public async Task A_call_that_falls_silent_after_its_configuration_is_ended_at_the_idle_limit()
    {
        await using var server = await LimitedServer.StartAsync(l => l.IdleTimeout = TimeSpan.FromSeconds(1));
        using var call = server.Client.GetResponse();
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = server.Config() });
        var e = await EndOf(call, TimeSpan.FromSeconds(30));
        Assert.Equal(StatusCode.DeadlineExceeded, e.StatusCode);
        Assert.Contains("sent nothing", e.Status.Detail);
        Assert.Contains(server.Log.Lines(LogLevel.Warning), l => l.Contains("sent nothing"));
    }

    [Fact]
    public async Task A_stop_ends_the_waiting_calls_at_once_with_a_status()
    {
        var server = await LimitedServer.StartAsync(l =>
        {
            l.FirstMessageTimeout = TimeSpan.FromMinutes(5);
            l.IdleTimeout = TimeSpan.FromMinutes(5);
        });
        var silent = Enumerable.Range(0, 50).Select(_ => server.Client.GetResponse()).ToList();
        var configured = Enumerable.Range(0, 50).Select(_ => server.Client.GetResponse()).ToList();
        foreach (var c in configured) await c.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = server.Config() });
        // Give every stream time to reach its handler.
        await Task.Delay(500);

        var ends = silent.Concat(configured).Select(c => EndOf(c, TimeSpan.FromSeconds(20))).ToList();
        await server.Host.StopAsync().WaitAsync(TimeSpan.FromSeconds(20));
        foreach (var e in await Task.WhenAll(ends))
        {
            // Without the stop reaching the calls they are cut off by the host's shutdown timeout instead.
            Assert.Equal(StatusCode.Unavailable, e.StatusCode);
            Assert.Contains("stopping", e.Status.Detail);
        }
        foreach (var c in silent.Concat(configured)) c.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Replies_nobody_reads_stay_within_the_buffer_budget_and_their_calls_are_ended()
    {
        const int budgetMb = 8;
        await using var server = await LimitedServer.StartAsync(l =>
        {
            l.MaxBufferedReplyBytes = budgetMb * 1024L * 1024;
            l.WriteStallTimeout = TimeSpan.FromSeconds(3);
            l.MaxConcurrentCallsPerKey = 1000;
        }, o => o.Synthesizer = new LongSpeech(seconds: 8)); // ~700 KB a chunk, as a long sentence gives
        var before = MemoryBound.HeapBytes();
        var runtime = server.Host.Runtime;

        var calls = new List<AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse>>();
        long peak = 0;
        try
        {
            for (var i = 0; i < 150; i++)
            {
                var call = server.Client.GetResponse();
                calls.Add(call);
                await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = server.Config(disableAudio: false) });
                await call.RequestStream.WriteAsync(Text("Tell me about your day, what you did this morning and what you like to do on a long weekend."));
                await call.RequestStream.CompleteAsync();
                peak = Math.Max(peak, runtime.ReplyBuffer.Bytes);
            }
            for (var i = 0; i < 20; i++)
            {
                peak = Math.Max(peak, runtime.ReplyBuffer.Bytes);
                await Task.Delay(100);
            }
            var held = MemoryBound.HeapBytes();

            // A reader that does read is served meanwhile.
            Assert.NotEmpty(Chunks(await RunAsync(server.Client, server.Config(), Text("hello"))));

            // Each budget holds one more message than it allows, the one that pushed out the oldest (a chunk is under 2 MB).
            Assert.True(peak <= (budgetMb + 2) * 1024L * 1024, $"unread replies held {peak / 1024 / 1024} MB");
            // Limit: 64 MB over the heap before, for 150 calls that each pinned ~1.4 MB of unread reply before the bound.
            MemoryBound.AssertGrowthBelow(before, 64, "while 150 unread replies were held", held);

            // Every unread call is ended by the server once its write has stalled past the limit.
            for (var waited = 0; runtime.ReplyBuffer.Bytes > 0; waited++)
            {
                Assert.True(waited < 300, $"{runtime.ReplyBuffer.Bytes} bytes still held 30 s after the last call");
                await Task.Delay(100);
            }
            // Read only once the server has ended every call: a call whose reply was still being made when the
            // buffer emptied would otherwise be served to this reader, and end OK, however the server treats
            // calls nobody reads.
            var account = runtime.Accounts.Of(server.ApiKey);
            for (var waited = 0; runtime.Quota.CallsOf(account) > 0; waited++)
            {
                Assert.True(waited < 600, $"{runtime.Quota.CallsOf(account)} unread calls still running 60 s after the buffer emptied");
                await Task.Delay(100);
            }
            var ends = await Task.WhenAll(calls.Select(c => OutcomeOf(c, TimeSpan.FromSeconds(60))));
            Assert.All(ends, e => Assert.NotEqual(StatusCode.OK, e));
            Assert.Contains(server.Log.Lines(LogLevel.Warning), l => l.Contains("unread"));
        }
        finally
        {
            foreach (var c in calls) c.Dispose();
        }
    }
}
