/*
 * Tests the limits on one key and on one session's history. Two tests start a LimitedServer with
 * small quotas, fill them, and check that the next call gets ResourceExhausted while work already
 * admitted can go on or make room. The third uses SessionStore directly, without a server, and
 * measures the heap of the whole process, so other work running beside it could disturb the
 * figure. WaitUntil bridges the gap between an action in the test and its effect in the server.
 */
using Grpc.Core;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>What one key may hold: sessions, calls at once, and the bytes of each session's history.</summary>
[Collection(MemoryBound.Collection)]
public class KeyQuotaTests
{
    [Fact]
    public async Task A_key_past_its_session_quota_is_refused_and_may_still_continue_its_sessions()
    {
        await using var server = await LimitedServer.StartAsync(l => l.MaxSessionsPerKey = 5);
        var sessions = new List<string>();
        for (var i = 0; i < 5; i++)
            sessions.Add((await RunAsync(server.Client, server.Config(), Text("hello"))).Last().SessionId);
        // Five distinct ids prove that each call opened a session of its own and that the quota is
        // really full.
        Assert.Equal(5, sessions.Distinct().Count());

        var e = await Assert.ThrowsAsync<RpcException>(() => RunAsync(server.Client, server.Config(), Text("hello")));
        Assert.Equal(StatusCode.ResourceExhausted, e.StatusCode);
        Assert.Contains("sessions", e.Status.Detail);

        // The other sessions are still there and may go on.
        var again = await RunAsync(server.Client, server.Config(sessions[0]), Text("how are you?"));
        Assert.Equal(sessions[0], again.Last().SessionId);
        // Still five: the refused call left no session behind and the continued one added none.
        Assert.Equal(5, server.Host.Runtime.Sessions.Count);
    }

    [Fact]
    public async Task A_key_past_its_concurrent_call_quota_is_refused_until_one_ends()
    {
        var engine = new StallingReplyEngine();
        await using var server = await LimitedServer.StartAsync(l => l.MaxConcurrentCallsPerKey = 3, o => o.ReplyEngine = engine);
        using var stop = new CancellationTokenSource();
        var held = new List<AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse>>();
        for (var i = 0; i < 3; i++)
        {
            var call = server.Client.GetResponse(cancellationToken: stop.Token);
            // The request stream is left open and the engine stalls, so each call keeps its place
            // in the quota until it is cancelled.
            await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = server.Config() });
            await call.RequestStream.WriteAsync(Text("hello"));
            held.Add(call);
        }
        await engine.Started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Each held call is inside the reply engine, past the quota check.
        await WaitUntil(() => engine.Calls >= 3);

        var e = await Assert.ThrowsAsync<RpcException>(() => RunAsync(server.Client, server.Config()));
        Assert.Equal(StatusCode.ResourceExhausted, e.StatusCode);
        Assert.Contains("calls running", e.Status.Detail);

        stop.Cancel();
        foreach (var c in held) c.Dispose();
        // Once they have ended the key may call again.
        await WaitUntil(async () => (await Record.ExceptionAsync(() => RunAsync(server.Client, server.Config()))) is null);
    }

    [Fact]
    public void A_session_keeps_a_bounded_number_of_bytes_however_long_the_turns()
    {
        const int bound = 64 * 1024;
        // Taken before the store exists, so the growth measured later includes everything it
        // holds.
        var before = MemoryBound.HeapBytes();
        var store = new SessionStore(1000, 50, TimeSpan.FromHours(1), TimeProvider.System, seed: 1, maxHistoryBytes: bound);
        var sessions = new List<ConversationSession>();
        for (var s = 0; s < 60; s++)
        {
            var session = store.Resolve("-1", "mia-7f3a");
            sessions.Add(session);
            for (var t = 0; t < 50; t++)
            {
                // New strings each turn, as each request brings its own: 40 KB a turn.
                session.AddTurn(new ConversationTurn(new string('u', 10_000), new string('r', 10_000), "statement"));
                // The appended number makes each topic and fact different, so dropping duplicates
                // could not keep the size down.
                session.AddTopic(new string('t', 2_000) + t);
                session.AddUserFact(new string('f', 2_000) + t);
            }
        }

        Assert.All(sessions, s => Assert.True(s.HistoryBytes <= bound, $"a session keeps {s.HistoryBytes} bytes"));
        // The bound must not be met by throwing the whole history away.
        Assert.All(sessions, s => Assert.NotEmpty(s.Turns));
        // Limit: 16 MB for 60 sessions (each kept ~2 MB, 120 MB in all, before the byte bound).
        MemoryBound.AssertGrowthBelow(before, 16, "with 60 long sessions");
        // Keeps the store reachable until the heap has been measured; otherwise the collector
        // could free it early and the check would prove nothing.
        GC.KeepAlive(store);
    }

    private static async Task WaitUntil(Func<bool> condition) => await WaitUntil(() => Task.FromResult(condition()));

    /// <summary>
    /// Tries the condition first and looks at the deadline only after a false result, so a
    /// condition that hangs is not cut short at 30 s.
    /// </summary>
    private static async Task WaitUntil(Func<Task<bool>> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not come true within 30 s");
            await Task.Delay(50);
        }
    }
}
