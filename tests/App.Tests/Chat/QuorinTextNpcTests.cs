/*
 * Puts replies into a text character's list, or lets a scripted server send them, and steps the
 * frames by hand to see when each chunk reaches the chat, the store and the contact's row. A reply
 * is taken by the per-frame check only once its stream is flagged as finished; then Typing is
 * raised, the chunks appear on their timetable, and FinishedTyping follows. Other tests leave the
 * chat in the middle of this, or before it starts, and check that nothing is lost or shown twice.
 * Those with a server stop it in a finally block.
 */
using Orbisvale.App.Tests.Protocol;
using Orbisvale.Engine;
using Orbisvale.Scripts;
using Service;

namespace Orbisvale.App.Tests.Chat;

/// <summary>The text character in the chat screen: the typing timetable and the open/close edge cases.</summary>
public sealed class QuorinTextNpcTests : ChatSceneTestBase
{
    /// <summary>
    /// Length of one step in seconds. What falls due between two steps shows at the later one, so
    /// the timing checks accept a delay of up to one Frame.
    /// </summary>
    private const float Frame = 0.02f;

    private static string Chars(int n) => new('a', n);

    /// <summary>
    /// Each time is a running total of 0.08 s per character, the chunk's own included: 10
    /// characters give 0.8, 40 more add 3.2 to make 4.0, and 5 more add 0.4 to make 4.4. Empty
    /// chunks have no entry, so the second row lists two times for four chunks.
    /// </summary>
    public static TheoryData<string[], double[]> Timetables => new()
    {
        // 10, 40 and 5 characters: 0.8 s, 4.0 s, 4.4 s after the reply starts typing.
        { [Chars(10), Chars(40), Chars(5)], [0.8, 4.0, 4.4] },
        // An empty chunk shows nothing and waits nothing.
        { ["", Chars(5), "", Chars(25)], [0.4, 2.4] },
        { [Chars(1)], [0.08] },
    };

    [Theory]
    [MemberData(nameof(Timetables))]
    public void Chunks_are_typed_out_after_eighty_milliseconds_per_character(string[] chunks, double[] expected)
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        var npc = Open();
        var typing = new List<double>();
        var finished = new List<double>();
        npc.Typing += (_, _) => typing.Add(Now);
        npc.FinishedTyping += (_, _) => finished.Add(Now);

        Deliver(npc, chunks);
        var shown = new List<double>();
        var lineShown = new List<bool>();
        Host.Step(Frame); // the per-frame check takes the reply and typing starts
        Assert.Single(typing);
        // Times are measured from the Typing event, not from the delivery, so the frame that takes
        // the reply does not count.
        double start = typing[0];
        Assert.True(Indicator.SceneObject.ActiveSelf, "the typing line shows as typing starts");
        // At most 300 steps of 0.02 s, or 6 s, which covers the longest row's 4.4 s and still ends
        // the loop if FinishedTyping never comes.
        for (int i = 0; i < 300 && finished.Count == 0; i++)
        {
            // Comparing the count before and after a step gives every bubble added in that step
            // the same time.
            int before = Chat.messagesListOther.Count;
            Host.Step(Frame);
            for (int k = before; k < Chat.messagesListOther.Count; k++)
                shown.Add(Now - start);
            lineShown.Add(Indicator.SceneObject.ActiveSelf);
        }

        Assert.Equal(chunks.Where(c => c.Length > 0), OtherTexts());
        Assert.Equal(expected.Length, shown.Count);
        for (int k = 0; k < expected.Length; k++)
            Assert.InRange(shown[k], expected[k] - 1e-4, expected[k] + Frame + 1e-4);
        Assert.Single(finished);
        Assert.InRange(finished[0] - start, expected[^1] - 1e-4, expected[^1] + Frame + 1e-4);
        Assert.False(Indicator.SceneObject.ActiveSelf, "the typing line hides after the last chunk");
        // The last entry was recorded after the step that finished the reply, when the line is
        // already hidden, so it is left out.
        Assert.All(lineShown.SkipLast(1), Assert.True);
        Assert.Equal(chunks.Where(c => c.Length > 0), Stored().Select(m => m.MessageContent));
    }

    [Fact]
    public void Nothing_of_a_reply_shows_before_its_stream_has_ended()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        var npc = Open();
        var list = npc.GetResponseResponses;
        // The flag goes to false and the chunk is added under the list's lock, so a check that
        // takes the same lock cannot see the chunk with an old true flag.
        lock (list)
        {
            npc.FinishedResponseStream = false;
            list.Add(new GetResponseResponse { AudioResponse = new() { TextData = "Half" } });
        }

        // Four characters would need only 0.32 s, so 2 s without a bubble shows that the reply is
        // held back, not merely slow.
        Host.RunFor(2f, Frame);
        Assert.Empty(Chat.messagesListOther);
        Assert.False(Indicator.SceneObject.ActiveSelf);

        npc.FinishedResponseStream = true;
        Host.RunFor(0.5f, Frame);
        Assert.Equal(["Half"], OtherTexts());
    }

    [Fact]
    public void A_message_sent_and_the_chat_left_within_a_second_is_still_sent()
    {
        // The server ends the stream without writing anything, so only the player's message can
        // end up in the store.
        var server = OffMainThread(() => ScriptedQuorinServer.StartAsync((_, _, _) => Task.CompletedTask));
        try
        {
            UseEndpoint(server.Address.ToString());
            LoadDemo();
            var npc = OpenTextOnly();

            npc.CreateResponse("See you");
            Host.Step(Frame);
            Assert.Equal(["See you"], MeTexts());
            Host.RunFor(0.9f, Frame);
            GoBack();
            Assert.False(npc.SceneObject.ActiveSelf);
            // Shown and stored as sent: leaving the chat must not silently keep it from the character.
            // Read to its end (the client half-closed on the main thread), so that the server can stop.
            Assert.True(RunUntilReal(() => server.TextCalls.Count() == 1 && npc.FinishedResponseStream, 10));
            Host.RunFor(0.3f); // the exchange's last steps run on the main thread
            Assert.Equal("See you", server.TextCalls.Single()[1].GetResponseData.TextData);
            var stored = Assert.Single(Stored());
            Assert.Equal("See you", stored.MessageContent);
            Assert.True(stored.MessageFromPlayer);
            Assert.Empty(Chat.messagesListMe); // given back to the pool
        }
        finally
        {
            Stop(server);
        }
    }

    [Fact]
    public void Empty_messages_are_ignored()
    {
        var server = OffMainThread(() => ScriptedQuorinServer.StartAsync((_, _, _) => Task.CompletedTask));
        try
        {
            UseEndpoint(server.Address.ToString());
            LoadDemo();
            var npc = OpenTextOnly();

            npc.CreateResponse("");
            npc.CreateResponse(null!);
            // The condition is never true, so this runs for the whole half second and gives a
            // wrongly sent message time to reach the server.
            RunUntilReal(() => false, 0.5);

            Assert.Empty(Chat.messagesListMe);
            Assert.Empty(Stored());
            Assert.Empty(server.TextCalls);
        }
        finally
        {
            Stop(server);
        }
    }

    [Fact]
    public void Leaving_while_typing_stores_the_rest_marks_it_unread_and_hides_the_line()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        var npc = Open();
        int finished = 0;
        npc.FinishedTyping += (_, _) => finished++;
        // The chunks fall due at 0.4, 1.2 and 2.0 s, so after 0.5 s only the first has been shown.
        Deliver(npc, Chars(5), Chars(10), Chars(10));
        Host.RunFor(0.5f, Frame);
        Assert.Single(Chat.messagesListOther);

        GoBack();
        // Runs past the 2.0 s at which the last chunk was due, so a late bubble or a second
        // FinishedTyping would show in the checks below.
        Host.RunFor(3f, Frame);

        // The whole reply is kept, the line goes with the chat, and Mia's row counts the two unseen chunks.
        Assert.Equal([Chars(5), Chars(10), Chars(10)], Stored().Select(m => m.MessageContent));
        Assert.Equal(1, finished);
        Assert.False(Indicator.SceneObject.ActiveSelf);
        var row = EngineObject.FindObjectsByType<ContactButton>(includeInactive: true).Single(r => r.AsociatedName == "Mia");
        Assert.Equal(2, row.unreadMessages);
        Assert.Equal(Chars(10), DataManager.instance!.GetCharacterLastMessage("Mia"));

        // Back in the chat (through Mia's row) the whole reply is there, once, and nothing types on.
        row._contactButton!.onClick.Invoke();
        Host.RunFor(0.5f, Frame);
        Assert.Equal([Chars(5), Chars(10), Chars(10)], OtherTexts());
        Assert.Equal(0, row.unreadMessages);
        Assert.False(Indicator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reply_that_ends_while_the_chat_is_closed_is_typed_out_when_it_opens_again()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        var npc = Open();
        int typing = 0;
        npc.Typing += (_, _) => typing++;
        GoBack();

        Deliver(npc, "Welcome back.");
        // The 13 characters need 1.04 s, so this would be long enough to type the reply if the
        // closed chat still took it. Nothing is stored either, as the reply stays in the
        // character's list.
        Host.RunFor(2f, Frame);
        Assert.Equal(0, typing);
        Assert.Empty(Stored());

        Assert.Same(npc, Open()); // the same controller, with the reply still waiting
        Assert.Equal(1, typing);
        Assert.True(Indicator.SceneObject.ActiveSelf);
        Host.RunFor(1.2f, Frame);
        Assert.Equal(["Welcome back."], OtherTexts());
    }

    [Fact]
    public void The_first_message_goes_out_with_session_minus_one_and_the_next_with_the_returned_id()
    {
        int call = 0;
        var server = OffMainThread(() => ScriptedQuorinServer.StartAsync(async (requests, stream, _) =>
        {
            // Opening a chat can also set up a voice session on the same server. It is answered
            // apart and does not advance the counter, so the text replies are numbered 1 and 2.
            if (ScriptedQuorinServer.IsVoiceSessionSetUp(requests))
            {
                await stream.WriteAsync(new GetResponseResponse { SessionId = "voice" });
                return;
            }
            // Calls are handled off the main thread, so the counter is raised atomically.
            int n = Interlocked.Increment(ref call);
            await stream.WriteAsync(new GetResponseResponse
            {
                SessionId = "session-" + n, AudioResponse = new() { TextData = "Reply " + n + "." },
            });
        }));
        try
        {
            UseEndpoint(server.Address.ToString());
            LoadDemo();
            var npc = OpenTextOnly();

            npc.CreateResponse("First");
            // The second message must wait for this reply, because it is to carry the session id
            // that the reply brings.
            Assert.True(RunUntilReal(() => Chat.messagesListOther.Count == 1));
            npc.CreateResponse("Second");
            Assert.True(RunUntilReal(() => Chat.messagesListOther.Count == 2));

            var sessions = server.TextCalls.Select(c => c[0].GetResponseConfig.SessionId).ToList();
            Assert.Equal(["-1", "session-1"], sessions);
            // Each reply's id replaces the one before: the second call went out with session-1,
            // and its answer leaves session-2 for a next one.
            Assert.Equal("session-2", npc.SessionID);
            Assert.All(server.TextCalls, c => Assert.Equal("mia-7f3a", c[0].GetResponseConfig.CharacterId));
            Assert.All(server.TextCalls, c => Assert.Equal(TestKey, c[0].GetResponseConfig.ApiKey));
            Assert.Equal(["First", "Reply 1.", "Second", "Reply 2."], ColumnTexts());
        }
        finally
        {
            Stop(server);
        }
    }
}
