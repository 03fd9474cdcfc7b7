/*
 * Starts a server in-process with low limits for one key and pushes that key one step past each: a
 * sixth session after five, then a fourth call while three are held open. Both tests follow the
 * same path: fill the quota, expect ResourceExhausted with a detail that names the quota, then
 * show that the key is not locked out. A session that already exists can go on, and a new call
 * succeeds once the held ones end. WaitUntil bridges the gap between what the client does and when
 * the server has noticed it.
 */
using Grpc.Core;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>What one key may hold: sessions, calls at once, and the bytes of each session's history.</summary>
public class KeyQuotaTests
{
    [Fact]
    public async Task A_key_past_its_session_quota_is_refused_and_may_still_continue_its_sessions()
    {
        await using var server = await LimitedServer.StartAsync(l => l.MaxSessionsPerKey = 5);
        var sessions = new List<string>();
        for (var i = 0; i < 5; i++)
            sessions.Add((await RunAsync(server.Client, server.Config(), Text("hello"))).Last().SessionId);
        Assert.Equal(5, sessions.Distinct().Count());

        var e = await Assert.ThrowsAsync<RpcException>(() => RunAsync(server.Client, server.Config(), Text("hello")));
        Assert.Equal(StatusCode.ResourceExhausted, e.StatusCode);
        Assert.Contains("sessions", e.Status.Detail);

        // The other sessions are still there and may go on.
        var again = await RunAsync(server.Client, server.Config(sessions[0]), Text("how are you?"));
        Assert.Equal(sessions[0], again.Last().SessionId);
        // Still five: the refused call left no session behind, and the continued one did not open
        // another.
        Assert.Equal(5, server.Host.Runtime.Sessions.Count);
    }

    [Fact]
    public async Task A_key_past_its_concurrent_call_quota_is_refused_until_one_ends()
    {
        var engine = new StallingReplyEngine();
        await using var server = await LimitedServer.StartAsync(l => l.MaxConcurrentCallsPerKey = 3, o => o.ReplyEngine = engine);
        // One token is shared by the held calls, so a single Cancel ends all three.
        using var stop = new CancellationTokenSource();
        var held = new List<AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse>>();
        for (var i = 0; i < 3; i++)
        {
            var call = server.Client.GetResponse(cancellationToken: stop.Token);
            // The request stream is never completed, and the stalling engine does not answer, so
            // each call keeps its place in the quota.
            await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = server.Config() });
            await call.RequestStream.WriteAsync(Text("hello"));
            held.Add(call);
        }
        await engine.Started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Each held call is inside the reply engine, past the quota check.
        await WaitUntil(() => engine.Calls >= 3);

        // This call sends only its configuration, so the refusal cannot depend on any text having
        // arrived.
        var e = await Assert.ThrowsAsync<RpcException>(() => RunAsync(server.Client, server.Config()));
        Assert.Equal(StatusCode.ResourceExhausted, e.StatusCode);
        Assert.Contains("calls running", e.Status.Detail);

        // Cancelling returns before the server has let go of the calls, which is why the next
        // check retries and counts any exception as "not yet".
        stop.Cancel();
        foreach (var c in held) c.Dispose();
        // Once they have ended the key may call again.
        await WaitUntil(async () => (await Record.ExceptionAsync(() => RunAsync(server.Client, server.Config()))) is null);
    }

    /// <summary>
    /// Plain bool conditions bind here and async lambdas to the overload below, which does the
    /// polling.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition) => await WaitUntil(() => Task.FromResult(condition()));

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds returns without a delay.
    /// The deadline is looked at only between attempts, so it does not interrupt a condition that
    /// hangs.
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
