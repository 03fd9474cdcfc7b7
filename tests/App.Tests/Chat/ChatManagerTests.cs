/*
 * Exercises the chat column inside the loaded demo scene: scrolling, bubble pooling, queued voice
 * messages, the recording counter and the viewport's movement. Tests load the scene, open Mia's
 * chat, add messages through Chat, then step Host so that layout, scrolls and timers can run
 * before anything is checked. Text bubbles join their lists at once, while voice bubbles arrive
 * later from a ticker, so voice tests must run long enough for the queue to drain.
 * OpenChatWithVoicePools is the setup for tests that show voice bubbles, because it adds the pools
 * they come from.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Chat;

public sealed class ChatManagerTests : ChatSceneTestBase
{
    /// <summary>
    /// Inactive bubbles count too, so returning one to its pool leaves the number unchanged and a
    /// rise means a new one was instantiated.
    /// </summary>
    private static int BubbleCount() => EngineObject.FindObjectsByType<ChatBox>(includeInactive: true).Length;

    /// <summary>
    /// Counts the scrolls that reach the bottom: each one is undone at once (back to the top), so a second
    /// scroll in the same frame would show as a second arrival.
    /// </summary>
    private List<int> WatchScrolls()
    {
        var arrivals = new List<int>();
        var scroll = Chat._scrollRect!;
        bool undoing = false;
        scroll.onValueChanged.AddListener(p =>
        {
            // A normalized position of 0 is the bottom and 1 the top. The flag ignores the change
            // event caused by the listener's own move back to the top.
            if (undoing || p.Y > 0.001f)
                return;
            // The frame number is stored rather than a mere tally, so a test can also check how
            // far apart two scrolls were.
            arrivals.Add(Orbisvale.Engine.Timing.GameTime.FrameCount);
            undoing = true;
            scroll.VerticalNormalizedPosition = 1;
            undoing = false;
        });
        return arrivals;
    }

    private void FillColumn(int messages)
    {
        for (int i = 0; i < messages; i++)
            Chat.AddOtherMessage($"Line {i} of a conversation long enough to scroll", -1);
        // Lets the scroll caused by filling finish first. The column is then left at the top, so a
        // later scroll to the bottom is a real change that WatchScrolls can see.
        Host.RunFor(0.2f);
        Chat._scrollRect!.VerticalNormalizedPosition = 1;
        Host.Step();
    }

    [Fact]
    public void After_a_resize_the_newest_message_is_still_in_view()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        Open();
        for (int i = 0; i < 30; i++)
            Chat.AddOtherMessage($"Line {i} of a conversation long enough to scroll", -1);
        Host.RunFor(0.3f);
        Assert.True(Chat._scrollRect!.VerticalNormalizedPosition <= 0.01f);

        // The window shrinks in height, grows past its earlier size, then narrows at full height,
        // so text wrapping and viewport height both change between checks.
        foreach (var (w, h) in new[] { (450, 600), (700, 975), (450, 975) })
        {
            Orbisvale.Engine.Input.Screen.SetSize(w, h);
            Host.RunFor(0.3f);
            var newest = (RectTransform)Chat.messagesListOther[^1].Transform;
            var viewport = Chat._scrollRect.Viewport!;
            var bubble = RectTransformUtility.ScreenBounds(newest, null);
            var view = RectTransformUtility.ScreenBounds(viewport, null);
            // The bubble must lie wholly inside the viewport, with one pixel allowed at either
            // edge for rounding.
            Assert.True(bubble.Y >= view.Y - 1 && bubble.Y + bubble.Height <= view.Y + view.Height + 1,
                $"at {w}x{h} the newest bubble {bubble} is outside the view {view}");
        }
    }

    /// <summary>
    /// One short message leaves room above the panel, so the viewport must stay put; forty reach
    /// the bottom and have to be lifted.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(40, true)]
    public void Opening_the_prompts_keeps_the_newest_message_in_view_without_pushing_a_short_chat_under_the_header(int messages, bool moves)
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        Open();
        for (int i = 0; i < messages; i++)
            Chat.AddOtherMessage($"Line {i} of the conversation", -1);
        Host.RunFor(0.3f);
        float before = Chat._viewport!.LocalPosition.Y;
        var bar = EngineObject.FindFirstObjectByType<InputQuorinText>(includeInactive: true)!;
        bar._promptsButton!.onClick.Invoke();
        Host.RunFor(0.5f);

        // A shift of up to one unit counts as not moved, which keeps layout rounding from deciding
        // the result.
        Assert.Equal(moves, Math.Abs(Chat._viewport.LocalPosition.Y - before) > 1);
        // The newest bubble is between the header and the panel's top edge.
        var newest = RectTransformUtility.ScreenBounds((RectTransform)Chat.messagesListOther[^1].Transform, null);
        var panel = RectTransformUtility.ScreenBounds(bar._promptsPanel!, null);
        var header = RectTransformUtility.ScreenBounds((RectTransform)EngineObject.FindFirstObjectByType<ChatHeader>(includeInactive: true)!.Transform, null);
        // (Screen bounds count y upwards from the bottom of the window.)
        Assert.True(newest.Y + newest.Height <= header.Y + 1 && newest.Y >= panel.Y + panel.Height - 1,
            $"newest {newest}, header {header}, panel {panel}");
    }

    [Fact]
    public void Two_messages_in_one_frame_scroll_once_and_in_two_frames_twice()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        Open();
        FillColumn(20);
        var arrivals = WatchScrolls();

        // Both messages arrive before a step, so their scroll requests must merge into one.
        Chat.AddMyMessage("one", -1);
        Chat.AddOtherMessage("two", -1);
        Host.RunFor(0.2f);
        Assert.Single(arrivals);

        arrivals.Clear();
        Chat.AddMyMessage("three", -1);
        Host.Step();
        Chat.AddOtherMessage("four", -1);
        Host.RunFor(0.2f);
        Assert.Equal(2, arrivals.Count);
        // The second pair is split by a single step, so the two scrolls must fall in neighbouring
        // frames, not be merged or delayed.
        Assert.Equal(1, arrivals[1] - arrivals[0]);
    }

    [Fact]
    public void A_voice_bubble_appears_without_pulling_the_column_to_the_bottom()
    {
        OpenChatWithVoicePools(2);
        FillColumn(20);
        var arrivals = WatchScrolls();
        Chat.AddOtherAudioMessage("Mia 18-03 15:01", 3);
        // A voice bubble takes about half a second to appear, so one second covers its arrival and
        // any scroll it might cause.
        Host.RunFor(1f);
        Assert.Single(Chat.audioListOther);
        Assert.Empty(arrivals);
        // A text still does.
        Chat.AddOtherMessage("a text", -1);
        Host.RunFor(0.2f);
        Assert.Single(arrivals);
    }

    [Fact]
    public void A_voice_message_stored_while_its_chat_was_closed_shows_once_when_the_chat_opens()
    {
        OpenChatWithVoicePools(4);
        GoBack();
        // Saved meanwhile (a recording ended after the chat closed): stored, and queued for the column.
        DataManager.instance!.ModifyCurrentCharacterData("", ChatClock.Now, true, false, false, "Player 18-03 15:00", null, null, true, false);
        Chat.AddMyAudioMessage("Player 18-03 15:00", 2);
        Open();
        // Long enough for about three turns of the voice queue, so a second bubble for the same
        // id, one from storage and one from the queue, would have shown by now.
        Host.RunFor(1.5f);
        Assert.Single(Chat.audioListMe);
    }

    [Fact]
    public void A_reopened_chat_shows_each_stored_message_once_without_new_scene_objects()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        Open();
        Chat.AddMyMessage("Hi Mia", 1);
        Chat.AddOtherMessage("Hello!", -1);
        Chat.AddMyMessage("How are you?", 1);
        Host.Step();
        // The baseline is taken after the first showing; the three rounds of closing and reopening
        // must then manage with these same bubbles.
        int bubbles = BubbleCount();

        for (int round = 0; round < 3; round++)
        {
            GoBack();
            Assert.Empty(ColumnTexts());
            Assert.True(Chat._contactsScreen!.SceneObject.ActiveSelf);
            Open();
            Host.Step();

            Assert.Equal(["Hi Mia", "Hello!", "How are you?"], ColumnTexts());
            Assert.Equal(["Hi Mia", "How are you?"], MeTexts());
            Assert.Equal(["Hello!"], OtherTexts());
            Assert.Equal(bubbles, BubbleCount());
        }

        // Opening the chat puts stored messages back through the column, so a rebuild that saved
        // them again would raise this count above three.
        Assert.Equal(3, Stored().Count); // rebuilding stores nothing
        Assert.DoesNotContain(LogSnapshot(), e => e.Text == "se creo un nuevo template");
    }

    [Fact]
    public void Clear_messages_returns_the_characters_texts_then_the_users_then_the_voices_each_last_first()
    {
        var pooler = OpenChatWithVoicePools(2);
        var journal = new List<string>();
        // Tags a bubble so that its return to the pool adds its label to the shared journal, which
        // records the order across the four lists.
        void Probe(SceneObject bubble, string label)
        {
            var p = bubble.AddComponent<DisableProbe>();
            p.Journal = journal;
            p.Label = label;
        }

        Chat.AddOtherMessage("o1", -1);
        Chat.AddMyMessage("m1", -1);
        Chat.AddOtherMessage("o2", -1);
        Chat.AddMyMessage("m2", -1);
        Chat.AddMyAudioMessage("Player 18-03 15:00", 2);
        Chat.AddOtherAudioMessage("Mia 18-03 15:01", 3);
        Chat.AddMyAudioMessage("Player 18-03 15:02", 4);
        // Three voices at half-second intervals need about 1.5 s; the probes can be attached only
        // once those bubbles exist.
        Host.RunFor(2f);
        Assert.Equal(2, Chat.audioListMe.Count);
        foreach (var b in Chat.messagesListOther) Probe(b, TextOf(b));
        foreach (var b in Chat.messagesListMe) Probe(b, TextOf(b));
        foreach (var b in Chat.audioListOther.Concat(Chat.audioListMe)) Probe(b, b.GetComponent<AudioMessage>()!.audioID);

        Chat.ClearMessages();

        // The order comes from four lists emptied from their ends: character texts, user texts,
        // character voices, user voices. The order of adding across lists plays no part, so "o2"
        // and "o1" come out together although "m1" was added between them.
        Assert.Equal(["o2", "o1", "m2", "m1", "Mia 18-03 15:01", "Player 18-03 15:02", "Player 18-03 15:00"], journal);
        Assert.Empty(Chat.messagesListOther);
        Assert.Empty(Chat.messagesListMe);
        Assert.Empty(Chat.audioListOther);
        Assert.Empty(Chat.audioListMe);
        Assert.Empty(ColumnTexts());
        // Each returned bubble waits in its pool again, in the order it came back.
        var pooled = pooler.PoolDictionary["ChatBoxOther"].ToList();
        // The pool also holds bubbles that were not used here, so just the last two in the queue
        // are compared.
        Assert.Equal(["o2", "o1"], pooled.TakeLast(2).Select(TextOf));
    }

    [Fact]
    public void Voice_ids_appear_half_a_second_apart_and_player_ids_are_the_users()
    {
        // One bubble per pool, yet two voices go to the character's side, so the second needs a
        // bubble beyond the pool's starting size.
        var pooler = OpenChatWithVoicePools(1);
        var appeared = new List<double>();
        double start = Now;

        Chat.AddMyAudioMessage("Player 1", 1);
        Chat.AddOtherAudioMessage("player 2", 1);
        Chat.AddOtherAudioMessage("Mia 3", 1);
        for (int i = 0; i < 100; i++)
        {
            int before = Chat.audioListMe.Count + Chat.audioListOther.Count;
            Host.Step(0.02f);
            if (Chat.audioListMe.Count + Chat.audioListOther.Count > before)
                appeared.Add(Now - start);
        }

        Assert.Equal(3, appeared.Count);
        // Each wait can overrun by up to one 0.02 s step and the overruns add up, so the window
        // widens with k: the third voice is due between 1.5 s and 1.56 s, give or take a
        // millisecond.
        for (int k = 0; k < 3; k++)
            Assert.InRange(appeared[k], 0.5 * (k + 1) - 1e-3, 0.5 * (k + 1) + 0.02 * (k + 1) + 1e-3);
        var mine = Assert.Single(Chat.audioListMe).GetComponent<AudioMessage>()!;
        Assert.Equal(("Player 1", false), (mine.audioID, mine.locked));
        // The lower-case "player 2" was added as the character's, and it stays on that side and
        // locked, as "Mia 3" does.
        Assert.Equal([("player 2", true), ("Mia 3", true)],
            Chat.audioListOther.Select(b => b.GetComponent<AudioMessage>()!).Select(a => (a.audioID, a.locked)));
        // The ticker clears its flag once the queue is empty.
        Assert.False(Chat.runningTicker);
    }

    [Fact]
    public void The_recording_counter_counts_minutes_and_seconds_and_stops_by_name()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        var label = SceneObject.Create<RectTransform>("Counter").AddComponent<Text>();
        Chat.recordingDuration = label;

        Chat.StopRecordingCount(); // nothing running: nothing happens
        Chat.StartRecordingCount();
        Assert.Equal("00:00", label.text);
        // 75 s reads as 1 minute 15 seconds; the extra hundredth keeps rounding from ending the
        // run just short of that second.
        Host.RunFor(75.01f, 0.25f);
        Assert.Equal("01:15", label.text);
        Chat.StopRecordingCount();
        Host.RunFor(3f, 0.25f);
        Assert.Equal("01:15", label.text);
        // Hours are dropped, not carried into the minutes, so a full hour reads as zero again.
        Assert.Equal("00:00", ChatManager.FormatDuration(3600));
    }

    [Fact]
    public void The_viewport_moves_up_and_plays_back()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        Open();
        // Long enough to reach the bar: the whole movement is needed.
        for (int i = 0; i < 40; i++)
            Chat.AddOtherMessage($"Line {i} of a long conversation", -1);
        Host.RunFor(0.3f);
        var viewport = Chat._viewport!;
        float rest = viewport.LocalPosition.Y;

        Chat.StartViewportMovement(true, 300, 0.5f);
        // Runs a little past the half-second movement so that the final position is compared, not
        // one on the way.
        Host.RunFor(0.6f);
        Assert.Equal(viewport.AnchoredPosition.Y, viewport.LocalPosition.Y, 0.5f);
        Assert.Equal(rest + 300, viewport.LocalPosition.Y, 0.5f);

        // The way back is given a distance of 0, so the return to the resting height cannot come
        // from this argument.
        Chat.StartViewportMovement(false, 0, 0.5f);
        Host.RunFor(0.6f);
        Assert.Equal(rest, viewport.LocalPosition.Y, 0.5f);
    }

    /// <summary>The main scene with voice-bubble pools of <paramref name="perPool"/> each (they come with
    /// the voice bubble), and Mia's chat open.</summary>
    private ObjectPooler OpenChatWithVoicePools(int perPool)
    {
        UseEndpoint("http://127.0.0.1:9");
        DemoScene.Register();
        Host.LoadScene(DemoScene.Name);
        var pooler = EngineObject.FindFirstObjectByType<ObjectPooler>()!;
        // The pools are listed after the scene loads but before the first step and before the chat
        // opens, so they are in place when a test asks for a voice bubble.
        foreach (var tag in new[] { "AudioBoxMe", "AudioBoxOther" })
        {
            var template = SceneObject.CreateTemplate<RectTransform>(tag);
            template.AddComponent<AudioMessage>();
            pooler.Pools.Add(new Pool(tag, template, perPool));
        }
        Host.Step();
        Open();
        return pooler;
    }
}
