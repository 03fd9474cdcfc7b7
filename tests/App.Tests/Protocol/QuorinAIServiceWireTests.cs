using System.Net;
using System.Net.Sockets;
using Grpc.Core;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts;
using Service;

namespace Orbisvale.App.Tests.Protocol;

/// <summary>The text client against purpose-built servers on loopback: reply shapes and failure rules.</summary>
public sealed class QuorinAIServiceWireTests : WireTestBase
{
    private static GetResponseResponse Audio(string session, string text) =>
        new() { SessionId = session, AudioResponse = new GetResponseResponse.Types.AudioResponse { TextData = text } };

    private ScriptedQuorinServer Serve(ScriptedQuorinServer.Script script, bool readAll = true)
    {
        var server = OffMainThread(() => ScriptedQuorinServer.StartAsync(script, readAll));
        _servers.Add(server);
        UseEndpoint(server.Address.ToString());
        return server;
    }

    private readonly List<ScriptedQuorinServer> _servers = [];

    public override void Dispose()
    {
        base.Dispose();
        foreach (var server in _servers)
            Stop(server);
    }

    private Task Send(QuorinAIService client, string message = "Hello there", bool isActionActive = false,
        ActionConfig? actionConfig = null, int recordingFrequency = 44100, string sessionId = "-1", string characterId = "mia-7f3a") =>
        client.GetResponseForMessage(message, isActionActive, characterId, actionConfig ?? new ActionConfig(), recordingFrequency, sessionId);

    [Fact]
    public void Only_audio_chunks_are_handed_over_in_order_and_the_last_session_id_wins()
    {
        Serve(async (_, stream, _) =>
        {
            await stream.WriteAsync(Audio("s1", "First."));
            await stream.WriteAsync(new GetResponseResponse
            {
                SessionId = "s2", UserQuery = new GetResponseResponse.Types.UserTranscript { TextData = "hello there", IsFinal = true },
            });
            await stream.WriteAsync(Audio("s3", "Second."));
            await stream.WriteAsync(Audio("s4", "Third."));
            await stream.WriteAsync(new GetResponseResponse { SessionId = "s5", DebugLog = "reply done" });
        });
        var npc = new RecordingNpc();
        var client = new QuorinAIService(npc, TestKey);

        var exchange = Send(client);
        Complete(exchange);
        Assert.True(RunUntilReal(() => npc.FlagIs(true, 2)));

        Assert.Equal(TaskStatus.RanToCompletion, exchange.Status);
        Assert.Equal(["First.", "Second.", "Third."], npc.GetResponseResponses.Select(r => r.AudioResponse.TextData));
        Assert.Equal(["s1", "s2", "s3", "s4", "s5"], npc.SessionWrites);
        Assert.Equal("s5", npc.SessionID);
        // False when reading starts, true only after the three appends.
        Assert.Equal([(false, 0), (true, 3)], npc.FlagWrites);
        Assert.DoesNotContain(LogSnapshot(), e => e.Kind != LogKind.Info);
    }

    [Fact]
    public void An_empty_stream_turns_the_flag_false_then_true_and_leaves_the_list_alone()
    {
        Serve((_, _, _) => Task.CompletedTask);
        var npc = new RecordingNpc();
        var earlier = Audio("old", "left over");
        npc.GetResponseResponses.Add(earlier);
        var client = new QuorinAIService(npc, TestKey);

        Complete(Send(client));
        Assert.True(RunUntilReal(() => npc.FlagIs(true, 2)));

        Assert.Equal([(false, 1), (true, 1)], npc.FlagWrites);
        Assert.Same(earlier, Assert.Single(npc.GetResponseResponses));
        Assert.Empty(npc.SessionWrites);
    }

    [Theory]
    [InlineData(false, 44100, "Hi, I'm Sam")]
    [InlineData(true, 44100, "pick up the ball")]
    [InlineData(false, 0, "Hi")]
    [InlineData(true, 0, "")]
    public void The_configuration_carries_what_the_character_gave_and_nothing_else(bool isActionActive, int frequency, string message)
    {
        var server = Serve((_, _, _) => Task.CompletedTask);
        var actions = new ActionConfig { Actions = { "Pick Up", "Move To" }, Classification = "multistep" };
        actions.Objects.Add(new ActionConfig.Types.Object { Name = "Ball", Description = "a red ball" });
        var client = new QuorinAIService(new RecordingNpc(), TestKey);

        Complete(Send(client, message, isActionActive, actions, frequency, sessionId: "sess-42", characterId: "alex-2b9c"));
        Assert.True(RunUntilReal(() => server.Calls.Count == 1));

        var requests = Assert.Single(server.Calls);
        Assert.Equal(2, requests.Count); // configuration, text, then the half-close ended the request stream
        var config = requests[0].GetResponseConfig;
        Assert.NotNull(config);
        Assert.Equal("alex-2b9c", config.CharacterId);
        Assert.Equal(TestKey, config.ApiKey);
        Assert.Equal("sess-42", config.SessionId);
        Assert.NotNull(config.AudioConfig); // present even when the rate is 0, which then is not encoded
        Assert.Equal(frequency, config.AudioConfig.SampleRateHertz);
        Assert.Equal(frequency == 0 ? 0 : new AudioConfig { SampleRateHertz = frequency }.CalculateSize(), config.AudioConfig.CalculateSize());
        Assert.False(config.AudioConfig.DisableAudio);
        Assert.Equal("", config.Speaker);
        Assert.Equal("", config.LanguageCode);
        if (isActionActive)
            Assert.Equal(actions, config.ActionConfig);
        else
            Assert.Null(config.ActionConfig);
        var data = requests[1].GetResponseData;
        Assert.NotNull(data);
        Assert.Equal(GetResponseRequest.Types.GetResponseData.InputTypeOneofCase.TextData, data.InputTypeCase);
        Assert.Equal(message, data.TextData);
    }

    [Fact]
    public void A_stream_that_fails_half_way_leaves_nothing_in_the_list_fails_the_exchange_and_logs_one_line()
    {
        Serve(async (_, stream, _) =>
        {
            await stream.WriteAsync(Audio("s1", "One."));
            await stream.WriteAsync(Audio("s2", "Two."));
            throw new RpcException(new Status(StatusCode.Internal, "synthesis fell over"));
        });
        var npc = new RecordingNpc();
        var client = new QuorinAIService(npc, TestKey);

        var exchange = Send(client);
        Complete(exchange);
        RunUntilReal(() => npc.SessionWrites.Count == 2);
        Host.RunFor(0.3f); // a late true would show here

        // The fragment of the lost reply must not wait in the list to open the next reply.
        Assert.Empty(npc.GetResponseResponses);
        Assert.Equal("s2", npc.SessionID);
        Assert.Equal([(false, 0)], npc.FlagWrites);
        Assert.True(exchange.IsFaulted);
        Assert.Equal(StatusCode.Internal, Assert.IsType<RpcException>(exchange.Exception!.InnerException).StatusCode);
        Assert.True(RunUntilReal(() => LogSnapshot().Any(e => e.Kind != LogKind.Info)), "the failure was not logged");
        var logged = Assert.Single(LogSnapshot(), e => e.Kind != LogKind.Info);
        Assert.Equal("Conversation: the call failed (Internal: synthesis fell over).", logged.Text);
    }

    [Fact]
    public void Server_down_logs_the_configuration_write_failure_once_and_the_flag_stays_false()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        UseEndpoint($"http://127.0.0.1:{port}");
        var npc = new RecordingNpc();
        var client = new QuorinAIService(npc, TestKey);
        ClearLog();

        var exchange = Send(client);
        Complete(exchange);
        RunUntilReal(() => npc.FlagWrites.Count > 0);
        Host.RunFor(0.2f);

        Assert.True(exchange.IsFaulted);
        Assert.Equal(StatusCode.Unavailable, Assert.IsType<RpcException>(exchange.Exception!.InnerException).StatusCode);
        Assert.Equal([(false, 0)], npc.FlagWrites);
        // The configuration write's failure, and the reading task's line saying what it means.
        RunUntilReal(() => LogSnapshot().Count(e => e.Kind != LogKind.Info) >= 2);
        var problems = LogSnapshot().Where(e => e.Kind != LogKind.Info).ToList();
        Assert.Equal(2, problems.Count);
        Assert.All(problems, p => Assert.Equal(LogKind.Error, p.Kind));
        Assert.All(problems, p => Assert.Contains("Unavailable", p.Text));
        Assert.Contains(problems, p => p.Text.StartsWith("Conversation: the service cannot be reached (Unavailable", StringComparison.Ordinal));
        Assert.All(problems, p => Assert.DoesNotContain(TestKey, p.Text));
    }

    // The server ends the call while the client is still pushing a text larger than the HTTP/2 window,
    // so the text write itself fails with the server's status.
    [Theory]
    [InlineData(StatusCode.Cancelled, true)]
    [InlineData(StatusCode.PermissionDenied, false)]
    public void A_failed_text_write_is_logged_only_when_cancelled_and_only_then_does_the_exchange_go_on(StatusCode status, bool goesOn)
    {
        Serve((_, _, _) => throw new RpcException(new Status(status, "stop")), readAll: false);
        var npc = new RecordingNpc();
        var client = new QuorinAIService(npc, TestKey);
        ClearLog();

        var exchange = Send(client, new string('x', 2_000_000));
        Complete(exchange);
        Host.RunFor(0.2f);
        RunUntilReal(() => LogSnapshot().Any(e => e.Kind == LogKind.Error && e.Text.StartsWith("Conversation: the call failed", StringComparison.Ordinal)));

        var problems = LogSnapshot().Where(e => e.Kind != LogKind.Info).ToList();
        // Either way the call failed, so the exchange does: the character shows the message undelivered.
        Assert.True(exchange.IsFaulted);
        if (goesOn)
        {
            var logged = Assert.Single(problems, p => p.Kind == LogKind.Exception);
            Assert.Contains("Cancelled", logged.Text);
        }
        else
        {
            Assert.Equal(status, Assert.IsType<RpcException>(exchange.Exception!.InnerException).StatusCode);
            Assert.DoesNotContain(problems, p => p.Kind == LogKind.Exception);
        }

        Assert.DoesNotContain(npc.FlagWrites, w => w.Value);
        // Either way the reading task names the status the call ended with.
        Assert.Contains(problems, p => p.Kind == LogKind.Error && p.Text == $"Conversation: the call failed ({status}: stop).");
    }

    [Theory]
    [InlineData(null, "-1", TestKey)]
    [InlineData("mia-7f3a", null, TestKey)]
    [InlineData("mia-7f3a", "-1", null)]
    public void An_absent_id_or_key_ends_the_exchange_before_anything_is_sent(string? characterId, string? sessionId, string? apiKey)
    {
        var server = Serve((_, _, _) => Task.CompletedTask);
        var npc = new RecordingNpc();
        var client = new QuorinAIService(npc, apiKey!);
        ClearLog();

        var exchange = client.GetResponseForMessage("Hi", false, characterId!, new ActionConfig(), 44100, sessionId!);
        Complete(exchange);
        Host.RunFor(0.2f);

        Assert.IsType<ArgumentNullException>(exchange.Exception!.InnerException);
        Assert.Equal(0, server.CallsStarted);
        Assert.Empty(npc.FlagWrites);
        Assert.DoesNotContain(LogSnapshot(), e => e.Kind != LogKind.Info);
    }

    [Fact]
    public void A_client_without_a_character_refuses_until_one_is_set()
    {
        var server = Serve(async (_, stream, _) => await stream.WriteAsync(Audio("s9", "Hey.")));
        var client = new QuorinAIService(TestKey);

        var refused = Send(client);
        Complete(refused);
        Assert.IsType<InvalidOperationException>(refused.Exception!.InnerException);

        var npc = new RecordingNpc();
        client.SetNpc(npc);
        Complete(Send(client));
        Assert.True(RunUntilReal(() => npc.FlagIs(true, 2)));
        Assert.Equal("Hey.", Assert.Single(npc.GetResponseResponses).AudioResponse.TextData);
        Assert.Single(server.Calls);
    }

    [Fact]
    public void Two_overlapping_exchanges_land_in_the_list_reply_by_reply_as_they_end()
    {
        var releaseFirst = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Serve(async (requests, stream, _) =>
        {
            if (requests[1].GetResponseData.TextData == "one")
            {
                await stream.WriteAsync(Audio("a", "1a"));
                await releaseFirst.Task.WaitAsync(TimeSpan.FromSeconds(15));
                await stream.WriteAsync(Audio("a", "1b"));
            }
            else
            {
                await stream.WriteAsync(Audio("b", "2a"));
            }
        });
        var npc = new RecordingNpc();
        var client = new QuorinAIService(npc, TestKey);

        var first = Send(client, "one");
        Assert.True(RunUntilReal(() => npc.SessionWrites.Count == 1));
        var second = Send(client, "two");
        Assert.True(RunUntilReal(() => npc.FlagIs(true, 3)));
        releaseFirst.SetResult();
        Complete(first);
        Complete(second);
        Assert.True(RunUntilReal(() => npc.FlagIs(true, 4)));

        // A reply joins the list whole when its stream ends, so two replies never mix their chunks.
        Assert.Equal(["2a", "1a", "1b"], npc.GetResponseResponses.Select(r => r.AudioResponse.TextData));
        Assert.Equal([(false, 0), (false, 0), (true, 1), (true, 3)], npc.FlagWrites);
    }
}
