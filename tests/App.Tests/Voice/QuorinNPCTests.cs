/*
 * Feeds a character's reply queue with hand-made messages, steps the host's simulated time, and
 * checks what was played, saved or dropped, and how keys, the talk button and walking react to it.
 * A test normally calls Rig first, which makes the character, lets its start-up call fail and
 * activates it. It then enqueues Chunk messages, closed by End where the reply has to finish, in
 * GetResponseResponses and advances with Host.Step or Host.RunFor. Results are read from
 * Host.AudioOutput, from the WAV in SavWav.Folder or from the character's own state. Real calls
 * run outside simulated time, so RunUntilReal waits for their tasks before a test goes on or ends.
 */
using System.Numerics;
using Google.Protobuf;
using Orbisvale.App.Tests.Protocol;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Service;

namespace Orbisvale.App.Tests.Voice;

/// <summary>
/// The character's reply side, headless: messages are put in its queue as the voice client's reading task
/// does. The service is unreachable here, so the character is made active by hand.
/// </summary>
public sealed class QuorinNPCTests : WireTestBase
{
    private VoiceRig Rig(bool textChat = false, bool embodied = false)
    {
        // The context and the endpoint come before the rig, because the character's start-up call
        // begins with them: its awaits must resume on the host, and its address must be the one
        // nothing answers.
        AsTheMainThread();
        UseEndpoint("http://127.0.0.1:9");
        var rig = new VoiceRig(textChat, embodied);
        Host.Step();
        // The start-up's session call fails against nothing; it is over before the test goes on.
        Assert.True(RunUntilReal(() => rig.Npc.StartUpTask?.IsCompleted == true, 10));
        rig.Manager.ChangeActiveNPC(rig.Npc);
        return rig;
    }

    /// <summary>A reply chunk: a 44-byte WAV header, then 16-bit PCM of <paramref name="samples"/>.</summary>
    private static GetResponseResponse Chunk(short[] samples, string text = "", int rate = 44100)
    {
        // Only the first four header bytes are filled in. The other forty stay zero, so the sample
        // rate reaches the character through AudioConfig and not through the header.
        var bytes = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        Buffer.BlockCopy(samples, 0, bytes, 44, samples.Length * 2);
        return new GetResponseResponse
        {
            SessionId = "s",
            AudioResponse = new() { AudioData = ByteString.CopyFrom(bytes), TextData = text, AudioConfig = new AudioConfig { SampleRateHertz = rate } },
        };
    }

    /// <summary>
    /// A sawtooth between -10000 and 9999 whose seed shifts its start: seed 1 begins at -9000, seed
    /// 2 at -8000, seed 3 at -7000. Chunks can thus be told apart, and none of these begins with a
    /// zero that could pass for silence.
    /// </summary>
    private static short[] Tone(int count, int seed) => Enumerable.Range(0, count).Select(i => (short)(((i * 37 + seed * 1000) % 20000) - 10000)).ToArray();

    /// <summary>
    /// Carries no audio, and closes the reply whose chunks were queued before it. Each read builds
    /// a new message.
    /// </summary>
    private static GetResponseResponse End => new() { SessionId = "s", DebugLog = "end of reply" };

    /// <summary>
    /// Each chunk is 11025 samples at 44100 Hz, a quarter of a second, so the three together last
    /// 0.75 s. The loop runs to 1.2 s to see the talking stop as well.
    /// </summary>
    [Fact]
    public void Three_chunks_play_back_to_back_aloud_with_Talk_on_during_them()
    {
        var rig = Rig();
        var chunks = new[] { Tone(11025, 1), Tone(11025, 2), Tone(11025, 3) };
        foreach (var c in chunks) rig.Npc.GetResponseResponses.Enqueue(Chunk(c, "part"));
        rig.Npc.GetResponseResponses.Enqueue(End);
        var talking = new List<(float At, bool Talk)>();
        for (float t = 0; t < 1.2f; t += 1f / 60f)
        {
            Host.Step(1f / 60f);
            talking.Add((t, rig.Npc.IsTalking));
        }
        // The limits leave room for whole frames around the 0.75 s of speech: a start within 0.05
        // s, an unbroken stretch to 0.72 s, and an end by 0.85 s. IsTalking must not drop between
        // two chunks.
        Assert.All(talking.Where(x => x.At > 0.05f && x.At < 0.72f), x => Assert.True(x.Talk, $"not talking at {x.At:F2} s"));
        Assert.All(talking.Where(x => x.At > 0.85f), x => Assert.False(x.Talk, $"still talking at {x.At:F2} s"));
        Assert.Empty(rig.Npc.ResponseAudios);

        // Heard in order, each chunk whole (a frame's gap at most between them).
        var heard = Host.AudioOutput.Heard().Where((_, i) => i % 2 == 0).ToArray();
        // Only the even-numbered values were kept, which is one channel of the interleaved output,
        // so an index here counts sample frames and can be compared with the mono chunks.
        int at = Array.FindIndex(heard, v => v != 0);
        foreach (var chunk in chunks)
        {
            while (heard[at] == 0) at++;
            // Zeros are skipped only before a chunk. Inside it each sample must follow the last
            // directly, so a gap or a lost sample fails here. The factor is 1/32768: a sample of
            // -9000 is heard as about -0.274658.
            for (int i = 0; i < chunk.Length; i++)
                Assert.Equal(chunk[i] * 0.000030517578f, heard[at + i], 6);
            at += chunk.Length;
        }
    }

    /// <summary>
    /// The flag canSendAudio lets the reply be saved once its end arrives, and saving clears it
    /// again. The three chunks hold 4410 + 2205 + 3000 = 9615 samples. A 44-byte header left inside
    /// the sound would add 22 samples, so the exact count shows that each chunk's header was taken
    /// off.
    /// </summary>
    [Fact]
    public void In_a_text_chat_the_reply_is_silent_and_saved_as_one_wav_with_one_header()
    {
        var rig = Rig(textChat: true);
        rig.Npc.canSendAudio = true;
        var chunks = new[] { Tone(4410, 1), Tone(2205, 2), Tone(3000, 3) };
        foreach (var c in chunks) rig.Npc.GetResponseResponses.Enqueue(Chunk(c));
        rig.Npc.GetResponseResponses.Enqueue(End);
        Host.RunFor(1f);

        Assert.All(Host.AudioOutput.Heard(), v => Assert.Equal(0f, v));
        Assert.False(rig.Npc.canSendAudio);
        var file = Assert.Single(Directory.GetFiles(SavWav.Folder));
        Assert.StartsWith("Mia", Path.GetFileName(file));
        var saved = WavDecoder.Decode(File.ReadAllBytes(file));
        Assert.Equal((9615, 44100), (saved.Samples, saved.Frequency));
        var samples = new float[saved.Samples];
        saved.GetData(samples, 0);
        var expected = chunks.SelectMany(c => c).ToArray();
        // The tolerance of 1/16000 is just over two steps of 16-bit sound (2/32768), enough for
        // rounding on the way to the file and back.
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i] / 32768f, samples[i], 1f / 16000f);
        Assert.True(rig.Npc.collectedReply.IsEmpty);
    }

    // A service that speaks at another rate: the saved message must not play faster or slower than the call would.
    [Fact]
    public void A_text_chat_reply_is_saved_at_the_rate_its_chunks_came_at()
    {
        // The file must hold 2400 + 1200 = 3600 samples marked 24000 Hz, which is 0.15 s. The same
        // samples marked 44100 Hz would last only about 0.08 s and sound too high.
        var rig = Rig(textChat: true);
        rig.Npc.canSendAudio = true;
        rig.Npc.GetResponseResponses.Enqueue(Chunk(Tone(2400, 1), rate: 24000));
        rig.Npc.GetResponseResponses.Enqueue(Chunk(Tone(1200, 2), rate: 24000));
        rig.Npc.GetResponseResponses.Enqueue(End);
        Host.RunFor(0.5f);
        var saved = WavDecoder.Decode(File.ReadAllBytes(Assert.Single(Directory.GetFiles(SavWav.Folder))));
        Assert.Equal((3600, 24000), (saved.Samples, saved.Frequency));
    }

    [Fact]
    public void A_reply_that_ends_before_the_users_message_was_saved_is_kept_and_saved_with_the_next()
    {
        // canSendAudio is left unset here, so the end of the first reply writes no file and its
        // 1000 samples stay in collectedReply. Once the flag is set, the next end saves both
        // replies as one file: 1000 + 500 = 1500 samples.
        var rig = Rig(textChat: true);
        rig.Npc.GetResponseResponses.Enqueue(Chunk(Tone(1000, 1)));
        rig.Npc.GetResponseResponses.Enqueue(End);
        Host.RunFor(0.3f);
        Assert.False(Directory.Exists(SavWav.Folder));
        Assert.Equal(1000, rig.Npc.collectedReply.Samples);

        rig.Npc.canSendAudio = true;
        rig.Npc.GetResponseResponses.Enqueue(Chunk(Tone(500, 2)));
        rig.Npc.GetResponseResponses.Enqueue(End);
        Host.RunFor(0.3f);
        var saved = WavDecoder.Decode(File.ReadAllBytes(Assert.Single(Directory.GetFiles(SavWav.Folder))));
        Assert.Equal(1500, saved.Samples);
    }

    [Theory]
    [InlineData(46, 0)]
    [InlineData(48, 2)]
    public void A_chunk_under_47_bytes_is_dropped_and_48_bytes_make_two_samples(int bytes, int samples)
    {
        // 46 bytes are the header and one sample, 48 the header and two. The message leaves the
        // queue in both cases, so a chunk that is too short cannot block those behind it.
        var rig = Rig(textChat: true);
        var chunk = Chunk(new short[(bytes - 44) / 2]);
        rig.Npc.GetResponseResponses.Enqueue(chunk);
        Host.Step(0.01f);
        Assert.Empty(rig.Npc.GetResponseResponses);
        if (samples == 0)
        {
            Assert.Empty(rig.Npc.ResponseAudios);
            Assert.True(rig.Npc.collectedReply.IsEmpty);
        }
        else
        {
            Assert.Equal(samples, Assert.Single(rig.Npc.ResponseAudios).AudioClip!.Samples);
        }
    }

    [Fact]
    public void An_inactive_character_keeps_its_messages_and_works_them_off_one_per_10_ms_when_active()
    {
        // The messages are worked off by elapsed time and not by frame: a step of 0.01 s takes one
        // of the three, and a single step of 0.02 s takes the other two.
        var rig = Rig(textChat: true);
        rig.Npc.isCharacterActive = false;
        for (int i = 0; i < 3; i++) rig.Npc.GetResponseResponses.Enqueue(Chunk(Tone(44100, i)));
        Host.RunFor(0.5f);
        Assert.Equal(3, rig.Npc.GetResponseResponses.Count);
        rig.Npc.isCharacterActive = true;
        Host.Step(0.01f);
        Assert.Equal(2, rig.Npc.GetResponseResponses.Count);
        Host.Step(0.02f);
        Assert.Empty(rig.Npc.GetResponseResponses);
    }

    [Fact]
    public void T_starts_listening_only_when_no_text_field_is_being_edited()
    {
        // Input is queued and read by the next step, so a Host.Step follows every key or focus
        // change. The same key is tried twice, first with the field focused and then without, so
        // that only the focus differs.
        var rig = Rig();
        var canvas = UIFactory.CreateCanvas();
        var field = UIFactory.CreateInputField("Field", canvas.Transform, "Message");
        Host.Step();
        field.ActivateInputField();
        Host.Step();
        Assert.True(field.IsFocused);
        InputQueue.KeyDown(KeyCode.T);
        Host.Step();
        Assert.Null(rig.Npc.ListeningTask);
        // T has to come up before the second try, which otherwise would not be a new press.
        InputQueue.KeyUp(KeyCode.T);
        Host.Step();

        field.DeactivateInputField();
        Host.Step();
        InputQueue.KeyDown(KeyCode.T);
        Host.Step();
        Assert.NotNull(rig.Npc.ListeningTask);
        InputQueue.KeyUp(KeyCode.T);
        Host.Step();
        // The recording ends in the next frames; left running, its call outlived the test.
        Assert.True(RunUntilReal(() => rig.Npc.ListeningTask.IsCompleted, 20), "the recording did not end after T was released");
    }

    /// <summary>
    /// T stands for a key that does nothing to the scene or the app when held with equals.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.R, true, false)]
    [InlineData(KeyCode.Escape, false, true)]
    [InlineData(KeyCode.T, false, false)]
    public void Held_with_equals_R_reloads_the_scene_and_Escape_quits(KeyCode key, bool reloads, bool quits)
    {
        AsTheMainThread();
        UseEndpoint("http://127.0.0.1:9");
        const string scene = "Voice Keys Scene";
        // The rig is built inside the registered scene, so that a reload builds a second
        // character. FindFirstObjectByType then finds one whether or not the scene was reloaded.
        Orbisvale.Engine.SceneManager.Register(scene, _ => { var rig = new VoiceRig(); rig.Npc.isCharacterActive = false; });
        Host.LoadScene(scene);
        Host.Step();
        var first = EngineObject.FindFirstObjectByType<Quorin.Scripts.QuorinNPC>()!;
        Assert.True(RunUntilReal(() => first.StartUpTask?.IsCompleted == true, 10));
        // Not the active character: the scene keys work all the same.
        Assert.False(first.isCharacterActive);

        // Equals goes down first, so that it is already held when the second key arrives.
        InputQueue.KeyDown(KeyCode.Equals);
        InputQueue.KeyDown(key);
        Host.Step();
        Host.Step();
        InputQueue.KeyUp(key);
        InputQueue.KeyUp(KeyCode.Equals);

        // A reload shows in the first character being destroyed. With Escape and T the same object
        // must still be alive.
        Assert.Equal(reloads, !EngineObject.IsAlive(first));
        var now = EngineObject.FindFirstObjectByType<Quorin.Scripts.QuorinNPC>();
        Assert.NotNull(now);
        Assert.Equal(quits, Orbisvale.Engine.Platform.AppLifetime.QuitRequested);
        // The reloaded scene's character starts its session: left in flight, its call outlived the test.
        if (reloads) Assert.True(RunUntilReal(() => now.StartUpTask?.IsCompleted == true, 10), "the reloaded character's start-up did not finish");
    }

    [Fact]
    public void Text_typed_in_a_text_chat_is_not_sent_by_the_voice_side()
    {
        var rig = Rig(textChat: true);
        // Cleared after the rig is ready, so that only lines logged by the submission are
        // searched.
        ClearLog();
        rig.Npc.HandleInputSubmission("hello");
        Assert.DoesNotContain(LogSnapshot(), l => l.Text.Contains("Sending user text"));
    }

    /// <summary>
    /// Calls made here stand for the user's input, which the app gets inside a frame on its main thread:
    /// awaits they start must resume there (not on the test runner's own context, which waits for them).
    /// </summary>
    private void AsTheMainThread() => SynchronizationContext.SetSynchronizationContext(Host.Context);

    /// <summary>
    /// The two queued chunks last a second each. At 0.3 s the first is still playing and the second
    /// waits behind it, so the press has to stop a sound and also drop one that has not begun.
    /// </summary>
    [Fact]
    public void A_talk_press_during_a_reply_cuts_it_off_drops_its_rest_and_the_next_reply_plays()
    {
        var rig = Rig();
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.CreateImage("Talk Button", canvas.Transform, Color.White);
        var talk = image.SceneObject.AddComponent<Quorin.Scripts.Utils.QuorinTalkButtonHandler>();
        talk.TargetGraphic = image;
        Host.Step();
        // Rig made the character active before this button existed, so the button is told of it by
        // hand.
        talk.OnActiveNPCChangedHandler(rig.Npc);
        foreach (var seed in new[] { 1, 2 }) rig.Npc.GetResponseResponses.Enqueue(Chunk(Tone(44100, seed), "a long answer"));
        Host.RunFor(0.3f);
        Assert.True(rig.Npc.IsTalking);
        // The button takes the press while she speaks.
        Assert.True(talk.IsInteractable());
        talk.OnPointerDown(new PointerEventData(null));
        Host.Step();
        Assert.False(rig.Npc.IsTalking);
        Assert.Empty(rig.Npc.ResponseAudios);
        talk.OnPointerUp(new PointerEventData(null));
        // Marks the length of the output at the cut. Whatever is added after it must be silence,
        // until the next reply.
        int heardAtCut = Host.AudioOutput.Heard().Length;

        // The rest of the cut reply still arrives, and is not played; the next reply is.
        rig.Npc.GetResponseResponses.Enqueue(Chunk(Tone(44100, 3), "more of it"));
        // This end belongs to the reply that was cut. Chunks are dropped up to it, and the one
        // queued after it counts as a new answer.
        rig.Npc.GetResponseResponses.Enqueue(End);
        Host.RunFor(0.5f);
        Assert.False(rig.Npc.IsTalking);
        Assert.All(Host.AudioOutput.Heard().Skip(heardAtCut), v => Assert.Equal(0f, v));
        rig.Npc.GetResponseResponses.Enqueue(Chunk(Tone(4410, 4), "a new answer"));
        rig.Npc.GetResponseResponses.Enqueue(End);
        // The new answer lasts 0.1 s, so after 0.05 s it is still being spoken.
        Host.RunFor(0.05f);
        Assert.True(rig.Npc.IsTalking);
    }

    // The service sends the action before it has made the speech: she sets off as she starts to say her
    // line, whenever the line comes (seconds: when its first chunk arrives; none: a reply with no voice).
    [Theory]
    [InlineData(2.5f)]
    [InlineData(0.3f)]
    [InlineData(null)]
    public void An_action_starts_with_the_line_that_comes_with_it(float? lineAfter)
    {
        // The chair and the list that names it are made before the rig, so they are in the scene
        // when the character starts.
        var chair = new SceneObject("Chair");
        chair.Transform.Position = new Vector3(0, 0, -3f);
        new SceneObject("Interactables").AddComponent<Quorin.Scripts.Utils.QuorinInteractablesData>().Objects =
            [new("Chair", "an armchair", chair)];
        var rig = Rig(embodied: true);
        rig.Actions!.Enabled = true;
        Host.Step();
        var from = rig.Npc.Transform.Position;
        // Any move of more than a thousandth of a unit from where she stood counts as setting off.
        bool Walking() => Vector3.Distance(rig.Npc.Transform.Position, from) > 1e-3f;

        rig.Actions.actionResponseList.Enqueue("Move To Chair");
        float waited = 0;
        // Without a line the action starts by itself once WaitForLineSeconds have passed, so that
        // case is watched up to this limit instead of up to the line's arrival.
        float until = lineAfter ?? Quorin.Scripts.Utils.QuorinActionsHandler.WaitForLineSeconds;
        // Stops 0.05 s early, so that the limit itself is not crossed while standing still is
        // still demanded. The 0.2 s run further down then carries the case without a line past it.
        while (waited < until - 0.05f)
        {
            Host.Step(1f / 60f);
            waited += 1f / 60f;
            Assert.False(Walking(), $"she set off {waited:0.00} s before her line");
        }
        if (lineAfter is not null)
        {
            rig.Npc.GetResponseResponses.Enqueue(Chunk(Tone(22050, 1), "Let me walk over to the chair."));
            rig.Npc.GetResponseResponses.Enqueue(End);
        }
        Host.RunFor(0.2f);
        Assert.True(Walking(), "she did not set off with her line");
        // The line lasts half a second (22050 samples), so 0.2 s after it was queued she must be
        // walking and talking at once.
        if (lineAfter is not null) Assert.True(rig.Npc.IsTalking, "she walks without saying her line");
    }
}
