/*
 * Drives a QuorinTextInOut component in a small scene and checks what it sends, shows and logs.
 * Most tests first call Serve, which starts a scripted server and points the endpoint at it, then
 * Build, then put text in the field and call SendTextData or press Return. Complete waits for the
 * returned task, and a further Host.Step lets the label catch up with ResponseString. The last
 * test uses the embedded server in place of a scripted one.
 */
using Grpc.Core;
using Microsoft.Extensions.Configuration;
using Orbisvale.App.Tests.Protocol;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Quorin.Scripts.Utils;
using Service;

namespace Orbisvale.App.Tests.Character;

/// <summary>The self-contained text exchange: against the embedded server, and against scripted servers for reply shapes it never sends.</summary>
public sealed class TextInOutTests : WireTestBase
{
    /// <summary>
    /// Filled by Serve and emptied of running servers by Dispose, so a test that fails half way
    /// still gets its server stopped.
    /// </summary>
    private readonly List<ScriptedQuorinServer> _servers = [];

    public override void Dispose()
    {
        // One test registers these settings. Unregistering them after each test keeps them from
        // reaching the next one.
        Resources.Unregister(LoggerConfig.SettingsPath);
        base.Dispose();
        foreach (var server in _servers) Stop(server);
    }

    /// <summary>
    /// Call it before Build, as the tests here do, so the endpoint is already set when the
    /// component comes to life. The server is returned for its Calls, the requests received in each
    /// call.
    /// </summary>
    private ScriptedQuorinServer Serve(ScriptedQuorinServer.Script script)
    {
        var server = OffMainThread(() => ScriptedQuorinServer.StartAsync(script));
        _servers.Add(server);
        UseEndpoint(server.Address.ToString());
        return server;
    }

    /// <summary>
    /// A reply part with a session id and text but no audio bytes, which is all the text exchange
    /// is tested on.
    /// </summary>
    private static GetResponseResponse Chunk(string session, string text) =>
        new() { SessionId = session, AudioResponse = new GetResponseResponse.Types.AudioResponse { TextData = text } };

    private (QuorinTextInOut Exchange, InputField Field, Text Label) Build(string characterId = "mia-7f3a", string session = "-1")
    {
        QuorinTextInOut? exchange = null;
        InputField? field = null;
        Text? label = null;
        LoadScene(() =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            field = UIFactory.CreateInputField("Message Field", canvas.RectTransform, "Say something");
            label = UIFactory.CreateText("Reply", canvas.RectTransform, "", 40, Color.White, Orbisvale.Engine.UI.Typography.TextAnchor.UpperLeft);
            var holder = new SceneObject("Text Exchange");
            // The holder stays inactive while the component's fields are filled, so that
            // activation at the end meets a component that already has its ids, field and label.
            holder.SetActive(false);
            exchange = holder.AddComponent<QuorinTextInOut>();
            exchange.characterID = characterId;
            exchange.sessionID = session;
            exchange.userInput = field;
            exchange.responseText = label;
            holder.SetActive(true);
        });
        // The three are set inside the LoadScene callback, which the compiler cannot follow, hence
        // the null-forgiving marks.
        return (exchange!, field!, label!);
    }

    [Fact]
    public void A_reply_of_three_chunks_grows_on_the_label_from_the_frame_after_each_chunk()
    {
        // Starts at zero, so each chunk waits for one Release. Without it the three chunks could
        // arrive between two looks at the text and the steps in between would be missed.
        var next = new SemaphoreSlim(0);
        Serve(async (_, stream, _) =>
        {
            foreach (var (session, text) in new[] { ("s1", "One. "), ("s2", "Two. "), ("s3", "Three.") })
            {
                await next.WaitAsync(TimeSpan.FromSeconds(10));
                await stream.WriteAsync(Chunk(session, text));
            }
        });
        var (exchange, field, label) = Build();
        field.text = "Count to three";
        var running = exchange.SendTextData();
        string[] expected = ["One. ", "One. Two. ", "One. Two. Three."];
        foreach (var shown in expected)
        {
            next.Release();
            // ResponseString grows as soon as a chunk is read; the label is only checked after one
            // more frame has run.
            Assert.True(RunUntilReal(() => exchange.ResponseString == shown), $"the reply never read '{shown}' (it reads '{exchange.ResponseString}')");
            Host.Step();
            Assert.Equal(shown, label.text);
        }
        Complete(running);
        // Each chunk brings another session id, and the last one received is the one kept.
        Assert.Equal("s3", exchange.sessionID);
    }

    /// <summary>
    /// The second row shows that an empty field is sent too, as empty text, and that this case
    /// alone writes the connection line to the log.
    /// </summary>
    [Theory]
    [InlineData("Hello there", false)]
    [InlineData("", true)]
    public void The_request_carries_the_character_key_session_and_the_field_s_text_with_no_audio(string typed, bool connectLine)
    {
        Resources.Register(LoggerConfig.SettingsPath, new LoggerSettings { characterResponseDebug = true });
        // The script ends at once without a reply, so the exchange also has to complete on an
        // empty stream.
        var server = Serve((_, _, _) => Task.CompletedTask);
        var (exchange, field, _) = Build(session: "s-41");
        field.text = typed;
        Complete(exchange.SendTextData());

        var requests = Assert.Single(server.Calls);
        // The order on the wire matters: the configuration comes first, the text second.
        Assert.Equal(2, requests.Count);
        var config = requests[0].GetResponseConfig;
        Assert.Equal(("mia-7f3a", TestKey, "s-41"), (config.CharacterId, config.ApiKey, config.SessionId));
        Assert.True(config.AudioConfig.DisableAudio);
        Assert.Null(config.ActionConfig);
        Assert.Equal(GetResponseRequest.Types.GetResponseData.InputTypeOneofCase.TextData, requests[1].GetResponseData.InputTypeCase);
        Assert.Equal(typed, requests[1].GetResponseData.TextData);
        Assert.Equal(connectLine, Log.Any(l => l.Contains("Player connected/initialised", StringComparison.Ordinal)));
        // The key has to be in the request, as checked above, but must not show up in the log.
        Assert.DoesNotContain(Log, l => l.Contains(TestKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Return_in_the_field_sends_and_a_submission_without_return_does_not()
    {
        var server = Serve((_, stream, _) => stream.WriteAsync(Chunk("s1", "Hi!")));
        var (exchange, field, label) = Build();
        field.text = "hello";
        // The field submitted by other means (focus moving on): nothing is sent.
        field.onSubmit.Invoke(field.text);
        // LastExchange holds the task of a send started from the field, so null means that no send
        // was started.
        Assert.Null(exchange.LastExchange);

        EventSystem.Current!.SetSelectedGameObject(field.SceneObject);
        field.ActivateInputField();
        Host.Step();
        // The queued key is seen in the next Host.Step, while the field is selected and active.
        // The release is queued only after that frame.
        InputQueue.KeyDown(KeyCode.Return);
        Host.Step();
        InputQueue.KeyUp(KeyCode.Return);
        Assert.NotNull(exchange.LastExchange);
        Complete(exchange.LastExchange!);
        Host.Step();
        Assert.Equal("Hi!", label.text);
        // One call in total also confirms that the earlier submission without Return did not reach
        // the server.
        Assert.Single(server.Calls);
    }

    /// <summary>
    /// Unknown gets its own wording with just the server's detail, while Unavailable goes through
    /// the general line, which names the status before the detail.
    /// </summary>
    [Theory]
    [InlineData(StatusCode.Unknown, "Unknown error from server: it broke")]
    [InlineData(StatusCode.Unavailable, "The text exchange failed: Unavailable: it broke")]
    public void A_stream_that_fails_half_way_keeps_what_arrived_on_the_label_and_says_why_in_the_log(StatusCode status, string line)
    {
        Serve(async (_, stream, _) =>
        {
            await stream.WriteAsync(Chunk("s1", "Half a "));
            throw new RpcException(new Status(status, "it broke"));
        });
        var (exchange, field, label) = Build();
        field.text = "hello";
        var running = exchange.SendTextData();
        Complete(running);
        Host.Step();
        // The task ends normally although the stream broke: the failure is reported through the
        // log, not thrown at the caller.
        Assert.Equal(TaskStatus.RanToCompletion, running.Status);
        Assert.Equal("Half a ", label.text);
        Assert.Contains(LogSnapshot(), e => e.Kind == LogKind.Error && e.Text.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_submission_while_one_runs_empties_the_text_and_the_older_reading_goes_on_appending()
    {
        var gate = new SemaphoreSlim(0);
        int calls = 0;
        Serve(async (requests, stream, _) =>
        {
            // The handlers of the two calls can run at the same time, so the count is raised
            // atomically and each call keeps its own number.
            int n = Interlocked.Increment(ref calls);
            if (n == 1) await gate.WaitAsync(TimeSpan.FromSeconds(10));
            await stream.WriteAsync(Chunk("s" + n, requests[1].GetResponseData.TextData.ToUpperInvariant()));
        });
        var (exchange, field, label) = Build();
        field.text = "first";
        var older = exchange.SendTextData();
        // The first call must have reached the server before the second is sent; otherwise the
        // second could be numbered 1 and be held at the gate.
        Assert.True(RunUntilReal(() => calls == 1));
        field.text = "second";
        var newer = exchange.SendTextData();
        Complete(newer);
        Assert.Equal("SECOND", exchange.ResponseString);
        gate.Release();
        Complete(older);
        Host.Step();
        // The second submission emptied the text and its reply made it SECOND. The older reply,
        // let go afterwards, is appended to that same text, giving SECONDFIRST.
        Assert.Equal("SECONDFIRST", label.text);
    }

    [Fact]
    public void Without_a_character_id_the_exchange_fails_in_the_log_and_nothing_is_sent()
    {
        var server = Serve((_, _, _) => Task.CompletedTask);
        var (exchange, field, label) = Build(characterId: null!);
        field.text = "hello";
        var running = exchange.SendTextData();
        Complete(running);
        Host.Step();
        Assert.Equal("", label.text);
        Assert.Contains(LogSnapshot(), e => e.Kind == LogKind.Exception || e.Text.Contains("ArgumentNullException", StringComparison.Ordinal));
        // A call that was opened, or that carried a single message, is tolerated; a second
        // message, the one with the text, is not.
        Assert.DoesNotContain(server.Calls, c => c.Count > 1);
    }

    [Fact]
    public void The_embedded_server_answers_in_text_and_gives_the_session_its_id()
    {
        // Takes the place of Serve here: an empty configuration leaves the endpoint at its
        // defaults.
        ConversationEndpoint.Initialize(new ConfigurationBuilder().Build());
        var (exchange, field, label) = Build();
        Assert.Contains("API Key initialized successfully.", string.Join("\n", Log));
        field.text = "Hi, I'm Sam";
        var running = exchange.SendTextData();
        Complete(running, 30);
        Host.Step();
        Assert.NotEqual("", label.text);
        Assert.Equal(exchange.ResponseString, label.text);
        Assert.False(string.IsNullOrEmpty(exchange.sessionID));
        // Build starts with session -1, so any other non-empty id must have come from the reply.
        Assert.NotEqual("-1", exchange.sessionID);
        Assert.DoesNotContain(LogSnapshot(), e => e.Kind is LogKind.Error or LogKind.Exception);
    }
}
