/*
 * Runs whole conversations against a server shared by the class through ServerFixture, and checks
 * the streamed responses. Most tests build a config, send text or recorded audio with RunAsync or
 * SayAsync, then pick transcripts, audio chunks, viseme frames or actions out of the returned
 * list, whose order matters. Prompts of the form "Repeat the following exactly as it is: [...]"
 * fix the reply's wording, so its chunks can be predicted. The two cancellation tests drive the
 * gRPC call by hand, because they must break it off midway and then show that the same server
 * still answers.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Grpc.Core;
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Speech;
using Orbisvale.ConversationServer.Tests.Speech;
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Replies with eSpeak NG speech and viseme frames, and recordings heard by PocketSphinx, over the wire.</summary>
public class SpeechReplyTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Asserts each header field of a chunk before decoding its samples, so a test that only wants
    /// the PCM also checks the format. The sizes are compared with the real byte count: 8 less for
    /// RIFF, 44 less for "data". A chunk with a header and no samples fails.
    /// </summary>
    private static (int Rate, short[] Pcm) ParseWav(ByteString data)
    {
        var b = data.ToByteArray();
        Assert.True(b.Length > 44, "no audio after the header");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));      // mono
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(b.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var pcm = new short[(b.Length - 44) / 2];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return (rate, pcm);
    }

    /// <summary>
    /// Lays the 15 viseme weights out as an array, so one range check can cover them all.
    /// </summary>
    private static float[] Weights(Viseme v) =>
        [v.Sil, v.Pp, v.Ff, v.Th, v.Dd, v.Kk, v.Ch, v.Ss, v.Nn, v.Rr, v.Aa, v.E, v.Ih, v.Oh, v.Ou];

    [SpeechFact]
    public async Task Spoken_chunks_carry_wav_at_44100_Hz_with_their_text()
    {
        var responses = await server.SayAsync("Repeat the following exactly as it is: [Hello there. How are you today?]", disableAudio: false);

        var chunks = Chunks(responses).ToList();
        Assert.Equal(["Hello there.", "How are you today?"], chunks.Select(c => c.TextData));
        foreach (var c in chunks)
        {
            var (rate, pcm) = ParseWav(c.AudioData);
            Assert.Equal(44100, rate);
            Assert.Equal(44100, c.AudioConfig.SampleRateHertz);
            var seconds = pcm.Length / 44100.0;
            // Bounds the speaking rate at 0.05 to 0.3 seconds per character: "Hello there." has 12
            // characters, so it must last between 0.6 and 3.6 seconds.
            Assert.InRange(seconds, 0.05 * c.TextData.Length, 0.3 * c.TextData.Length);
            // The cast to int comes first because Math.Abs on a short throws for -32768.
            Assert.True(pcm.Max(s => Math.Abs((int)s)) > 1000, "the chunk is silent");
        }
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, responses[^1].ResponseTypeCase);
    }

    [SpeechFact]
    public async Task Each_chunk_is_followed_by_its_viseme_frames_at_100_per_second()
    {
        var config = server.Config("luna-8c4f", disableAudio: false, faces: true);
        var responses = await RunAsync(server.Client, config,
            Text("Repeat the following exactly as it is: [Look at the stars tonight. They are very far away, like good friends.]"));

        // Each audio message opens a group and the viseme messages after it join the latest one. A
        // frame arriving before any audio would find no group and fail the test.
        var groups = new List<(double Seconds, List<Viseme> Frames)>();
        foreach (var r in responses.Where(r => r.AudioResponse is not null))
        {
            if (r.AudioResponse.VisemesData is { } v)
            {
                Assert.True(r.AudioResponse.AudioData.IsEmpty);
                Assert.Equal("", r.AudioResponse.TextData);
                // A viseme message with nothing set in it still counts as a frame, with all
                // weights zero.
                groups[^1].Frames.Add(v.Visemes ?? new Viseme());
            }
            else groups.Add((ParseWav(r.AudioResponse.AudioData).Pcm.Length / 44100.0, []));
        }

        Assert.Equal(2, groups.Count);
        foreach (var (seconds, frames) in groups)
        {
            // One frame lasts 10 ms, with one frame of slack for rounding: 2.34 seconds of audio
            // allows 233 to 235 frames.
            Assert.InRange(frames.Count, (int)Math.Round(seconds * 100) - 1, (int)Math.Round(seconds * 100) + 1);
            Assert.All(frames, f => Assert.All(Weights(f), w => Assert.InRange(w, 0f, 1f)));
            Assert.True(frames[0].Sil >= 0.5f || frames[^1].Sil >= 0.5f, "silence at an edge should show sil");
            // The five vowel weights are added up, so the check asks for an open mouth somewhere
            // without caring which vowel the frame shows.
            Assert.Contains(frames, f => f.Aa + f.E + f.Ih + f.Oh + f.Ou > 0.3f);
        }
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, responses[^1].ResponseTypeCase);
    }

    /// <summary>
    /// Each case meets one of the two conditions and misses the other: the first asks for facial
    /// data with another model, the second has the kiv model but does not ask.
    /// </summary>
    [SpeechTheory]
    [InlineData(FaceModel.A2FModelName, true)]
    [InlineData(FaceModel.KivModelName, false)]
    public async Task Visemes_only_for_the_kiv_model_and_only_when_asked(FaceModel model, bool enable)
    {
        var config = server.Config(disableAudio: false);
        config.AudioConfig.FaceModel = model;
        config.AudioConfig.EnableFacialData = enable;
        var responses = await RunAsync(server.Client, config, Text("Repeat the following exactly as it is: [Hi.]"));
        Assert.DoesNotContain(responses, r => r.AudioResponse?.VisemesData is not null);
        // The speech itself must still arrive when the frames are left out.
        Assert.Single(Chunks(responses));
    }

    private static Task<byte[]> Recording(string text, int rate = 44100) => Task.FromResult(FliteVoice.Bytes(text, rate));

    [SpeechFact(Hearing = true)]
    public async Task A_recorded_phrase_is_transcribed_and_answered()
    {
        var responses = await RunAsync(server.Client, server.Config("mia-7f3a", sampleRate: 44100, disableAudio: false), Audio(await Recording("What is your name?")));

        // Words heard so far may come first (is_final false); the last transcript is final and comes before the reply.
        var final = Assert.Single(responses, r => r.UserQuery is { IsFinal: true });
        Assert.Equal("what is your name", final.UserQuery.TextData);
        // FindIndex gives -1 when no audio came at all, which fails this comparison too.
        Assert.True(responses.IndexOf(final) < responses.FindIndex(r => r.AudioResponse is not null));
        Assert.Contains("Mia", ReplyText(responses));
        Assert.All(Chunks(responses), c => Assert.Equal(44100, ParseWav(c.AudioData).Rate));
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, responses[^1].ResponseTypeCase);
    }

    [SpeechFact(Hearing = true)]
    public async Task Recordings_whose_calls_are_dropped_give_their_decoders_back_so_the_next_one_is_heard()
    {
        // More dropped recordings than the recogniser has decoders: each one that kept its decoder would leave
        // the next voice message waiting for one for ever.
        var words = await Recording("What is your name?");
        for (var i = 0; i < 6; i++)
        {
            using var cts = new CancellationTokenSource();
            using var call = server.Client.GetResponse(cancellationToken: cts.Token);
            // The config has to be the first message on the stream, as it tells the server the
            // sample rate of the audio that follows.
            await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = server.Config("mia-7f3a", sampleRate: 44100) });
            // Only half the recording is sent and the request stream is never completed, so the
            // server is still listening when the call is cancelled.
            await call.RequestStream.WriteAsync(Audio(words[..(words.Length / 2)]));
            // The server opens the recording's decoder as the audio arrives; then the caller goes away.
            await Task.Delay(300);
            cts.Cancel();
        }

        // The whole recording now goes through an ordinary call, which can only be transcribed if
        // a decoder is free again.
        var responses = await RunAsync(server.Client, server.Config("mia-7f3a", sampleRate: 44100), Audio(words));
        Assert.Equal("what is your name", responses.Single(r => r.UserQuery is { IsFinal: true }).UserQuery.TextData);
    }

    [SpeechFact(Hearing = true)]
    public async Task A_spoken_action_request_commands_the_body()
    {
        var config = server.Config("alex-2b9c", sampleRate: 44100, disableAudio: true, actions: ActionRequestTests.Config());
        var responses = await RunAsync(server.Client, config, Audio(await Recording("Pick up the ball.")));

        Assert.Equal("pick up the ball", responses.Single(r => r.UserQuery is { IsFinal: true }).UserQuery.TextData);
        var action = Assert.Single(responses, r => r.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.ActionResponse);
        // One message carries both steps, joined by ", ", the separator at which BodyActionParser
        // splits phrases.
        Assert.Equal("Move To ball, Pick Up ball", action.ActionResponse.Action);
        Assert.Contains("pick up the ball", ReplyText(responses));
    }

    [SpeechFact(Hearing = true)]
    public async Task Silence_gets_an_empty_transcript_and_a_request_to_repeat()
    {
        // Two seconds of a quiet room: faint noise, no words.
        var random = new Random(3);
        // 16000 samples a second, 2 bytes each, for 2 seconds: 64000 bytes. The fixed seed gives
        // the same noise on each run, and since the upper bound of Next is exclusive the samples
        // lie between -60 and 60.
        var quiet = new byte[16000 * 2 * 2];
        for (var i = 0; i < quiet.Length; i += 2) BinaryPrimitives.WriteInt16LittleEndian(quiet.AsSpan(i), (short)random.Next(-60, 61));
        var responses = await RunAsync(server.Client, server.Config("noah-5d1e", sampleRate: 16000), Audio(quiet));

        Assert.Equal("", responses.Single(r => r.UserQuery is { IsFinal: true }).UserQuery.TextData);
        var reply = ReplyText(responses);
        // The whole reply must equal one of the persona's "didntCatch" lines, not merely contain
        // one.
        Assert.Contains(reply, server.Host.Runtime.Personas.Find("noah-5d1e")!.RepliesFor("didntCatch"));
    }

    [SpeechFact]
    public async Task Cancelling_mid_reply_ends_the_call_and_the_server_goes_on()
    {
        // Twenty sentences make the reply long enough to be still under way when the cancel comes.
        var sentences = string.Join(" ", Enumerable.Range(1, 20).Select(i => $"This is sentence number {i} of a rather long reply."));
        using var cts = new CancellationTokenSource();
        using var call = server.Client.GetResponse(cancellationToken: cts.Token);
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = server.Config(disableAudio: false) });
        await call.RequestStream.WriteAsync(Text($"Repeat the following exactly as it is: [{sentences}]"));
        await call.RequestStream.CompleteAsync();

        // Waiting for the first audio before cancelling makes sure the call is broken off during
        // the reply and not before it starts.
        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        Assert.False(call.ResponseStream.Current.AudioResponse.AudioData.IsEmpty);
        cts.Cancel();
        // Messages that had already arrived may still be read after the cancel, so the loop drains
        // them until the call throws. A stream that ended normally would leave the loop without an
        // exception and fail the test.
        var e = await Assert.ThrowsAsync<RpcException>(async () =>
        {
            while (await call.ResponseStream.MoveNext(CancellationToken.None))
            {
            }
        });
        Assert.Equal(StatusCode.Cancelled, e.StatusCode);

        var after = await server.SayAsync("Repeat the following exactly as it is: [Still fine.]", disableAudio: false);
        Assert.Equal("Still fine.", ReplyText(after));
    }

    [SpeechFact]
    public async Task Each_character_speaks_with_a_voice_of_its_own()
    {
        var voices = new List<short[]>();
        foreach (var id in new[] { "mia-7f3a", "alex-2b9c", "noah-5d1e", "luna-8c4f" })
        {
            var responses = await server.SayAsync("Repeat the following exactly as it is: [Good morning, how are you?]", id, disableAudio: false);
            voices.Add(ParseWav(Assert.Single(Chunks(responses)).AudioData).Pcm);
        }
        // Compares each pair once, six for four characters. Only identical samples count as the
        // same voice here; how different they sound is measured in the flite test below.
        for (var i = 0; i < voices.Count; i++)
        for (var j = i + 1; j < voices.Count; j++)
            Assert.False(voices[i].AsSpan().SequenceEqual(voices[j]), $"voices {i} and {j} sound the same");
    }

    [SpeechTheory(Flite = true)]
    [InlineData("mia-7f3a")]
    [InlineData("luna-8c4f")]
    [InlineData("noah-5d1e")]
    [InlineData("alex-2b9c")]
    public async Task Each_character_replies_in_its_own_voice_with_the_mouth_open_where_the_sound_is_loud(string id)
    {
        const string sentence = "Well, good morning to you. I hope the weather stays nice for our walk later.";
        var config = server.Config(id, disableAudio: false, faces: true);
        var responses = await RunAsync(server.Client, config, Text($"Repeat the following exactly as it is: [{sentence}]"));
        var pcm = new List<short>();
        var frames = new List<Viseme>();
        foreach (var r in responses.Where(r => r.AudioResponse is not null))
        {
            if (r.AudioResponse.VisemesData is { } v) frames.Add(v.Visemes);
            else
            {
                // Each chunk's frames follow its audio: pad to the frame grid so the two stay aligned across chunks.
                Assert.Equal(pcm.Count / 441, frames.Count);
                pcm.AddRange(ParseWav(r.AudioResponse.AudioData).Pcm);
                // At this point frames holds only the earlier chunks' frames, so adding this
                // chunk's expected count gives the grid position where the next chunk must start.
                // The zeros appended up to there keep sample i * 441 in step with frame i.
                var grid = frames.Count + VisemeMapper.FrameCount(ParseWav(r.AudioResponse.AudioData).Pcm.Length, 44100);
                while (pcm.Count < grid * 441) pcm.Add(0);
            }
        }
        var audio = pcm.ToArray();

        // Its own voice: the persona's flite voice said the same, as long and at the same pitch; and every
        // other character's voice differs from it in pitch or length.
        var personas = PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas"));
        var own = personas.Find(id)!.Voice;
        Assert.True(own.IsFlite, $"{id} does not speak with flite");
        double pitch = SignalMath.MedianPitch(audio, 44100);
        using var synth = new VoiceSynthesizer();
        // The reference is spoken in the same pieces the server used, since synthesizing the whole
        // text at once could give other pauses and a different length.
        var chunkTexts = Chunks(responses).Select(c => c.TextData).ToList();
        (double Pitch, double Seconds) Measure(VoiceProfile v)
        {
            var parts = chunkTexts.Select(t => synth.SynthesizeAsync(t, v, default).GetAwaiter().GetResult()).ToList();
            // Pads each part to whole frames just as the received audio was padded, so the two
            // lengths can be compared. Math.Max keeps the array size from going negative.
            var joined = parts.SelectMany(p => p.Pcm.Concat(new short[Math.Max(0, VisemeMapper.FrameCount(p.Pcm.Length, 44100) * 441 - p.Pcm.Length)])).ToArray();
            return (SignalMath.MedianPitch(joined, 44100), joined.Length / 44100.0);
        }
        var expected = Measure(own);
        // A reference pitch of 100 Hz accepts 93 to 107 Hz, and the length may be off by 0.03
        // seconds, or three frames.
        Assert.InRange(pitch, expected.Pitch * 0.93, expected.Pitch * 1.07);
        Assert.InRange(audio.Length / 44100.0, expected.Seconds - 0.03, expected.Seconds + 0.03);
        foreach (var other in personas.All.Where(p => p.Id != id))
        {
            var o = Measure(other.Voice);
            // Differing in one respect is enough: more than 10 percent in pitch, or more than 0.15
            // seconds in length over the same text.
            Assert.True(Math.Abs(o.Pitch - pitch) > pitch * 0.1 || Math.Abs(o.Seconds - audio.Length / 44100.0) > 0.15,
                $"{other.Id} sounds like {id}: {o.Pitch:F0} Hz against {pitch:F0} Hz, {o.Seconds:F2} s against {audio.Length / 44100.0:F2} s");
        }

        // The frames are on the audio's clock: loud stretches show an open mouth.
        int loud = 0, open = 0;
        // Stops at the shorter of the two tracks and reads only full windows of 441 samples, so
        // the slice cannot run past the end.
        for (int i = 0; i < frames.Count && (i + 1) * 441 <= audio.Length; i++)
        {
            // Quiet frames are left out, because a closed mouth is right in a pause.
            if (SignalMath.Rms(audio.AsSpan(i * 441, 441)) <= 3000) continue;
            loud++;
            if (frames[i].Sil < 0.5f) open++;
        }
        // Half a second of loud frames is required first; with none, the 97 percent test below
        // would pass without having checked anything.
        Assert.True(loud >= 50, $"only {loud} loud frames");
        Assert.True(open >= loud * 0.97, $"{loud - open} of {loud} loud frames show a resting mouth");
    }

    /// <summary>
    /// With faces on, the first sentence is cut at its comma so that speech can begin sooner; with
    /// faces off it stays whole. The second sentence is one chunk in both cases.
    /// </summary>
    [SpeechTheory]
    [InlineData(true, new[] { "I went hiking in the hills this morning,", "and the whole valley was full of fog.", "Come along next time?" })]
    [InlineData(false, new[] { "I went hiking in the hills this morning, and the whole valley was full of fog.", "Come along next time?" })]
    public async Task A_body_speaking_live_gets_the_first_clause_on_its_own_and_the_text_chat_whole_sentences(bool faces, string[] expected)
    {
        var config = server.Config("mia-7f3a", disableAudio: false, faces: faces);
        var responses = await RunAsync(server.Client, config,
            Text("Repeat the following exactly as it is: [I went hiking in the hills this morning, and the whole valley was full of fog. Come along next time?]"));
        var chunks = Chunks(responses).ToList();
        Assert.Equal(expected, chunks.Select(c => c.TextData));
        Assert.All(chunks, c => Assert.True(ParseWav(c.AudioData).Pcm.Length > 44100 / 2, $"\"{c.TextData}\" has under half a second of speech"));
        // Only the last chunk may be marked as the end: three chunks give false, false, true and
        // two give false, true. Repeat would throw on a negative count, but the text check above
        // has already established two or three chunks.
        Assert.Equal([false, .. Enumerable.Repeat(false, chunks.Count - 2), true], chunks.Select(c => c.EndOfResponse));
    }
}
