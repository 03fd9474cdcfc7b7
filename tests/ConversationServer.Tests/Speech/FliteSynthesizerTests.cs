/*
 * Runs the flite synthesiser for real and measures what comes out: loudness, length, pitch, mouth
 * shapes, phones and their times. Finished speech comes from SynthesizeAsync and is judged with
 * SignalMath and VisemeMapper, while SynthesizeRawAsync gives the phones themselves. The tests
 * share the fixture's synthesiser, except the cancellation test, which builds its own so that it
 * can fill the pool. Limits are ranges rather than exact values wherever samples are measured,
 * since they vary between runs.
 */
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no other class in it competes for
/// the shared engine while these run.
/// </summary>
[Collection(SpeechCollection.Name)]
public class FliteSynthesizerTests(SpeechFixture fixture)
{
    private readonly FliteSynthesizer _flite = fixture.Flite;

    public static TheoryData<string> Voices => ["slt", "rms", "awb", "kal16"];

    /// <summary>
    /// The defaults leave pitch at 0 and both factors at 1, so a test names only the settings it is
    /// about.
    /// </summary>
    private static VoiceProfile Flite(string name, double pitchHz = 0, double speed = 1, double timbre = 1) =>
        new(name) { Engine = VoiceProfile.FliteEngine, PitchHz = pitchHz, Speed = speed, Timbre = timbre };

    [SpeechTheory(Flite = true)]
    [MemberData(nameof(Voices))]
    public async Task Every_voice_speaks_audible_unclipped_44100_hertz_audio_with_a_viseme_frame_per_10_ms(string voice)
    {
        var result = await _flite.SynthesizeAsync("Hello there, how are you today?", Flite(voice), default);

        Assert.Equal(44100, result.SampleRate);
        // Wide enough for four voices, yet narrow enough to catch a wrong rate: two seconds of
        // 16,000 Hz samples labelled 44,100 would last 0.73 s and fail.
        Assert.InRange(result.DurationSeconds, 1.2, 3.5);
        Assert.InRange(SignalMath.Rms(result.Pcm), 1500, 12000);
        // Samples are widened to int first because Math.Abs throws on a short of -32768, which is
        // just the value a clipped signal can hold.
        Assert.True(result.Pcm.Max(s => Math.Abs((int)s)) < 32000, "clipped");
        Assert.Equal(VisemeMapper.FrameCount(result.Pcm.Length, 44100), result.VisemeFrames.Count);
        Assert.All(result.VisemeFrames, f => Assert.All(f, w => Assert.InRange(w, 0f, 1f)));
    }

    [SpeechTheory(Flite = true)]
    [MemberData(nameof(Voices))]
    public async Task The_mouth_is_open_where_the_sound_is_loud_and_closed_in_silence(string voice)
    {
        var result = await _flite.SynthesizeAsync("Hello. Wait a moment, please. Then we can go on.", Flite(voice), default);
        const int samplesPerFrame = 441;
        const int reach = 7; // frames either side: longer than a stop's silent closure
        int silentFrames = 0, loudFrames = 0, openWhenLoud = 0;
        for (int i = 0; i < result.VisemeFrames.Count; i++)
        {
            // The window is up to 15 frames wide and clamped to the audio. Frame 10 looks at
            // samples 1323 to 7937, and frame 0 at 0 to 3527.
            int from = Math.Max(0, i - reach) * samplesPerFrame;
            int to = Math.Min(result.Pcm.Length, (i + reach + 1) * samplesPerFrame);
            var frame = result.VisemeFrames[i];
            // Silence is judged over the wide window and loudness over the frame alone. Levels in
            // between count as neither, so fades and weak consonants do not decide the result.
            if (SignalMath.Rms(result.Pcm.AsSpan(from, to - from)) < 60)
            {
                silentFrames++;
                // At rest, or the lips pressed together for a p or b about to sound.
                Assert.True(frame[VisemeMapper.Sil] + frame[VisemeMapper.Pp] > 0.9f, $"frame {i} lies in silence but the mouth is open: sil = {frame[VisemeMapper.Sil]}");
            }
            else if (i * samplesPerFrame + samplesPerFrame <= result.Pcm.Length
                     && SignalMath.Rms(result.Pcm.AsSpan(i * samplesPerFrame, samplesPerFrame)) > 3000)
            {
                // Only whole frames get here; for a shorter last frame the slice would run past
                // the end of the audio.
                loudFrames++;
                if (frame[VisemeMapper.Sil] < 0.5f)
                    openWhenLoud++;
            }
        }
        // These two minimums, 100 ms of silence and 400 ms of loud sound, keep the test from
        // passing because nothing was examined.
        Assert.True(silentFrames >= 10, $"only {silentFrames} silent frames: the leading and trailing silence is missing");
        Assert.True(loudFrames >= 40, $"only {loudFrames} loud frames");
        // The phone timings are flite's own, so loud speech and an open mouth coincide nearly everywhere.
        Assert.True(openWhenLoud >= loudFrames * 0.97, $"{loudFrames - openWhenLoud} of {loudFrames} loud frames show a resting mouth");
    }

    [SpeechFact(Flite = true)]
    public async Task Every_phone_flite_says_has_a_mouth_shape_and_lips_close_for_p_and_b()
    {
        // The pangram covers letters rather than sounds, so the rest adds some it lacks, such as
        // the middle of "measures" and the start of "thin".
        var raw = await _flite.SynthesizeRawAsync(
            "The quick brown fox jumps over the lazy dog; she sells sea shells, and Joy measures the thin azure ring.",
            Flite("slt"), default);
        Assert.Equal(PhoneSet.Flite, raw.PhoneSet);
        // Indexing also fails on an empty phone list, which both checks below would let through.
        Assert.Equal("pau", raw.Phonemes[0].Name);
        Assert.All(raw.Phonemes, p => Assert.True(VisemeMapper.IsMapped(p.Name, PhoneSet.Flite), $"phone \"{p.Name}\" has no shape"));
        // Each phone is paired with its successor. Equal times are allowed: 0, 50, 50 passes and
        // 0, 50, 40 fails.
        Assert.True(raw.Phonemes.Zip(raw.Phonemes.Skip(1)).All(z => z.Second.AudioPositionMs >= z.First.AudioPositionMs), "phones out of order");

        var lips = await _flite.SynthesizeAsync("Bob popped a pebble.", Flite("slt"), default);
        Assert.True(lips.VisemeFrames.Max(f => f[VisemeMapper.Pp]) > 0.7f);
        // Nothing in this sentence closes the lips, so a mapping that gave the lip shape to every
        // phone would pass the check above and fail here.
        var noLips = await _flite.SynthesizeAsync("Sit here, kid.", Flite("slt"), default);
        Assert.True(noLips.VisemeFrames.Max(f => f[VisemeMapper.Pp]) < 0.05f);
    }

    [SpeechTheory(Flite = true)]
    [InlineData(150, 1.0, 1.0)]
    [InlineData(230, 1.0, 1.0)]
    [InlineData(175, 0.8, 1.0)]
    [InlineData(175, 1.25, 1.0)]
    [InlineData(175, 1.0, 0.9)]
    [InlineData(175, 1.0, 1.1)]
    public async Task Pitch_speed_and_timbre_come_out_as_asked(double pitchHz, double speed, double timbre)
    {
        const string text = "I went hiking in the hills this morning and took some photographs.";
        // Same voice and text as the asked version, so the ratio of lengths depends on the
        // settings alone. Pitch needs no baseline: asking 150 Hz must give 132 to 168.
        var plain = await _flite.SynthesizeAsync(text, Flite("slt", 175), default);
        var asked = await _flite.SynthesizeAsync(text, Flite("slt", pitchHz, speed, timbre), default);

        // Timbre moves the pitch with everything else; the pitch asked is the pitch heard.
        Assert.InRange(SignalMath.MedianPitch(asked.Pcm, 44100), pitchHz * 0.88, pitchHz * 1.12);
        // Speed divides the length: 4 s at 1.25 should become 3.2 s, and 2.98 to 3.42 passes.
        // Where speed is 1, this shows that pitch and timbre leave the length alone.
        Assert.InRange(asked.DurationSeconds, plain.DurationSeconds / speed * 0.93, plain.DurationSeconds / speed * 1.07);
        Assert.Equal(VisemeMapper.FrameCount(asked.Pcm.Length, 44100), asked.VisemeFrames.Count);
    }

    [SpeechFact(Flite = true)]
    public async Task Twenty_concurrent_callers_in_two_voices_get_what_one_caller_alone_gets()
    {
        // flite's vocoder draws noise from rand(), so samples differ from run to run; the phones, their times
        // and the length do not, and calls that interfered would mix voices, settings or texts.
        string[] texts = ["Hello, I'm Mia.", "The stars are out tonight.", "Games and gadgets are my thing!", "Let me tell you about a book."];
        // Two profiles use slt with different settings, so a setting leaking between calls on the
        // same voice would change the times or the length.
        VoiceProfile[] voices = [Flite("slt", 165, 1.05, 0.96), Flite("slt", 225, 0.88), Flite("rms", 0, 0.92), Flite("kal16")];
        var alone = new RawSpeech[texts.Length];
        for (int i = 0; i < texts.Length; i++)
            alone[i] = await _flite.SynthesizeRawAsync(texts[i], voices[i], default);

        // Each text and voice pair is asked for five times; request 6 uses pair 2. Task.Run lets
        // even the synchronous start of the calls overlap, and WhenAll keeps the order, so result
        // n belongs to pair n % 4.
        var together = await Task.WhenAll(Enumerable.Range(0, 20)
            .Select(n => Task.Run(() => _flite.SynthesizeRawAsync(texts[n % texts.Length], voices[n % texts.Length], default))));

        for (int n = 0; n < together.Length; n++)
        {
            var expected = alone[n % texts.Length];
            Assert.Equal(expected.Phonemes, together[n].Phonemes);
            Assert.Equal(expected.SampleRate, together[n].SampleRate);
            Assert.Equal(expected.Pcm.Length, together[n].Pcm.Length);
        }
        // The four phone sequences must differ, or a mix-up between texts could go unseen above.
        Assert.Equal(texts.Length, alone.Select(a => string.Join(" ", a.Phonemes.Select(p => p.Name))).Distinct().Count());
    }

    [SpeechFact(Flite = true)]
    public async Task A_request_waiting_for_a_place_in_the_pool_is_cancelled_at_once()
    {
        using var flite = new FliteSynthesizer(poolSize: 1);
        var longText = string.Join(" ", Enumerable.Repeat("This sentence keeps the only synthesiser busy for a while.", 12));
        // Started but not awaited, and before the second request, so that it holds the only place
        // in the pool.
        var busy = flite.SynthesizeAsync(longText, Flite("slt"), default);
        using var cts = new CancellationTokenSource();
        var waiting = flite.SynthesizeAsync("Never mind.", Flite("slt"), cts.Token);
        await cts.CancelAsync();

        // ThrowsAnyAsync also accepts subclasses such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        Assert.False(busy.IsCompleted, "the busy request should still be speaking when the waiting one was cancelled");
        // Awaiting the first request shows that cancelling its neighbour did not cut it short, and
        // lets it finish before the synthesiser is disposed.
        Assert.True((await busy).DurationSeconds > 20);
    }

    /// <summary>
    /// "SLT" differs from a voice used above only in case, so its refusal shows that names are
    /// matched case-sensitively.
    /// </summary>
    [SpeechTheory(Flite = true)]
    [InlineData("nobody")]
    [InlineData("../../tmp/evil")]
    [InlineData("SLT")]
    [InlineData("")]
    public async Task A_voice_that_is_not_installed_is_named_in_the_error(string name)
    {
        Assert.False(_flite.HasVoice(name));
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => _flite.SynthesizeAsync("Hello.", Flite(name), default));
        Assert.Contains($"\"{name}\"", e.Message);
    }
}
