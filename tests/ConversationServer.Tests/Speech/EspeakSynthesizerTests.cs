/*
 * Runs text through the eSpeak NG synthesiser and checks the audio, the viseme frames that go with
 * it, and how calls queue, cancel and fail. SynthesizeRawAsync gives the engine's own 22,050 Hz
 * samples and phonemes, while SynthesizeAsync gives 44,100 Hz audio with viseme weights, so some
 * tests measure the second against the first. Most tests share the fixture's synthesiser. Those
 * that pause the worker, limit the queue or dispose create their own, because doing so to the
 * shared one would disturb the other tests.
 */
using Orbisvale.ConversationServer.Speech;
using Orbisvale.Engine.Audio;

namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, and the collection
/// supplies the fixture. The shared synthesiser therefore belongs to the fixture and must not be
/// disposed here.
/// </summary>
[Collection(SpeechCollection.Name)]
public class EspeakSynthesizerTests(SpeechFixture fixture)
{
    private static readonly VoiceProfile Voice = new("en-us+f3", 165, 55);
    private readonly EspeakSynthesizer _synth = fixture.Synthesizer;

    [SpeechTheory]
    [InlineData("Hi.", 0.2, 1.0)]
    [InlineData("Hello there, how are you today?", 1.2, 3.0)]
    [InlineData("I love hiking in the mountains and taking photographs of the sunrise over the lakes.", 3.5, 7.5)]
    public void Speech_is_audible_44100_hertz_audio_of_plausible_length(string text, double minSeconds, double maxSeconds)
    {
        var result = _synth.SynthesizeAsync(text, Voice, default).GetAwaiter().GetResult();

        Assert.Equal(44100, result.SampleRate);
        Assert.InRange(result.DurationSeconds, minSeconds, maxSeconds);
        Assert.True(SignalMath.Rms(result.Pcm) > 1000, $"RMS {SignalMath.Rms(result.Pcm):F0} is near silence");
        // The cast to int matters: Math.Abs on the short value -32768 throws an OverflowException,
        // whereas as an int it gives 32768 and fails the check as clipped.
        Assert.True(result.Pcm.Max(s => Math.Abs((int)s)) < 32767, "clipped");

        // Writing the samples as a WAV and parsing them back must return the same rate and the
        // same samples.
        var (rate, pcm) = Wav.Parse(PcmWav.Build(result.Pcm, result.SampleRate));
        Assert.Equal(44100, rate);
        Assert.Equal(result.Pcm, pcm);
    }

    [SpeechFact]
    public async Task Output_is_the_engine_speech_at_twice_its_rate_without_mirror_images()
    {
        const string text = "She sells sea shells by the sea shore.";
        var raw = await _synth.SynthesizeRawAsync(text, Voice, default);
        var result = await _synth.SynthesizeAsync(text, Voice, default);

        Assert.Equal(22050, raw.SampleRate);
        // Lengths are compared in seconds because the two sample counts differ by a factor of two;
        // 3% is allowed for what the conversion adds or trims.
        Assert.InRange(result.DurationSeconds, raw.Pcm.Length / 22050.0 * 0.97, raw.Pcm.Length / 22050.0 * 1.03);
        // Above the engine's 11,025 Hz Nyquist frequency there is nothing but what up-sampling leaves
        // behind: sample repetition or linear interpolation would mirror the hiss of the s sounds there.
        double speech = 0, mirror = 0;
        foreach (var f in new[] { 4000.0, 5000, 6000, 7000, 8000 })
            speech += SignalMath.ToneAmplitude(result.Pcm, f, 44100);
        // Each frequency is 22,050 Hz less one of the speech frequencies above, which is where its
        // mirror image would fall: 4,000 gives 18,050 and 8,000 gives 14,050.
        foreach (var f in new[] { 14050.0, 15050, 16050, 17050, 18050 })
            mirror += SignalMath.ToneAmplitude(result.Pcm, f, 44100);
        Assert.True(mirror < speech * 0.01, $"energy mirrored above 11 kHz: {mirror:F2} against {speech:F2} in the s band");
    }

    [SpeechTheory]
    [InlineData("Hi.")]
    [InlineData("What a lovely morning. Shall we go for a walk?")]
    [InlineData("Ninety-nine red balloons, floating in the summer sky!")]
    [InlineData("Hmm")]
    public async Task There_are_exactly_one_hundred_viseme_frames_per_second(string text)
    {
        var result = await _synth.SynthesizeAsync(text, Voice, default);
        // A frame covers 441 samples and the count is rounded to the nearest: 44,400 samples are
        // 100.68 frames, so 101 are expected.
        Assert.Equal((int)Math.Round(100 * result.DurationSeconds, MidpointRounding.AwayFromZero), result.VisemeFrames.Count);
        Assert.All(result.VisemeFrames, f =>
        {
            Assert.Equal(15, f.Length);
            Assert.All(f, w => Assert.InRange(w, 0f, 1f));
        });
    }

    [SpeechFact]
    public async Task Visemes_follow_the_audio_pauses_rest_and_loud_speech_moves()
    {
        var result = await _synth.SynthesizeAsync("Hello. Wait a moment, please. Then we can go on.", Voice, default);
        const int samplesPerFrame = 441;
        const int reach = 7; // frames either side: pauses last longer than the 70 ms of a stop's closure
        int pauseFrames = 0, loudFrames = 0;
        // The bounds keep the window inside the audio. It starts at sample 0 for the first i and
        // ends one frame before the last, since rounding up can leave the last frame short: 101
        // frames would need 44,541 samples where only 44,400 exist.
        for (int i = reach; i < result.VisemeFrames.Count - reach - 1; i++)
        {
            var around = result.Pcm.AsSpan((i - reach) * samplesPerFrame, (2 * reach + 1) * samplesPerFrame);
            var frame = result.VisemeFrames[i];
            // A pause is judged over the whole window of 15 frames (150 ms), loud speech over the
            // single frame. Frames that are neither, such as those at the edge of a pause, are not
            // checked, as the mouth is moving between the two states there.
            if (SignalMath.Rms(around) < 30)
            {
                pauseFrames++;
                Assert.True(frame[VisemeMapper.Sil] > 0.9f, $"frame {i} lies in a pause but sil = {frame[VisemeMapper.Sil]}");
            }
            else if (SignalMath.Rms(result.Pcm.AsSpan(i * samplesPerFrame, samplesPerFrame)) > 3000)
            {
                loudFrames++;
                Assert.True(frame[VisemeMapper.Sil] < 0.5f, $"frame {i} is loud speech but sil = {frame[VisemeMapper.Sil]}");
            }
        }
        // Without these minimum counts the test would pass with no frame checked at all.
        Assert.True(pauseFrames >= 5, $"only {pauseFrames} pause frames: the sentence pauses are missing");
        Assert.True(loudFrames >= 50, $"only {loudFrames} loud frames");
    }

    [SpeechFact]
    public async Task Lips_close_for_p_and_b()
    {
        var result = await _synth.SynthesizeAsync("Bob popped a pebble.", Voice, default);
        // One frame with the lips closed is enough here, while the second sentence has no p, b or
        // m, so its highest weight must stay near zero.
        Assert.True(result.VisemeFrames.Max(f => f[VisemeMapper.Pp]) > 0.7f);
        var noLips = await _synth.SynthesizeAsync("Sit here, kid.", Voice, default);
        Assert.True(noLips.VisemeFrames.Max(f => f[VisemeMapper.Pp]) < 0.05f);
    }

    [SpeechFact]
    public async Task Twenty_concurrent_callers_get_what_one_caller_alone_gets()
    {
        // eSpeak NG is not bit-for-bit repeatable within a process: its glottal-pulse phase runs on from one
        // utterance to the next (a fresh espeak_Initialize keeps it) and some earlier utterances lengthen
        // later clause pauses by ~40 ms. Identical input must still give the identical phoneme sequence and
        // nearly the same timing and length; calls that interfered would mix or cut texts, voices or audio.
        string[] texts = ["Hello, I'm Mia.", "Games and gadgets are my thing!", "Let me tell you about a book.", "The stars are out tonight."];
        VoiceProfile[] voices = [new("en-us+f3", 160, 60), new("en-us+m3", 180, 45), new("en+m3", 140, 35), new("en-us+f3", 150, 75)];
        // Each input is first spoken with no other call running, as the measure for the concurrent
        // results.
        var alone = new RawSpeech[texts.Length];
        for (int i = 0; i < texts.Length; i++)
            alone[i] = await _synth.SynthesizeRawAsync(texts[i], voices[i], default);

        // Caller n uses text and voice n % 4, so each input is spoken five times per batch. Both
        // queries are lazy: WhenAll starts the calls when it enumerates them, so the raw batch has
        // finished before the full batch begins.
        var raw = Enumerable.Range(0, 20)
            .Select(n => Task.Run(() => _synth.SynthesizeRawAsync(texts[n % texts.Length], voices[n % texts.Length], default)));
        var full = Enumerable.Range(0, 20)
            .Select(n => Task.Run(() => _synth.SynthesizeAsync(texts[n % texts.Length], voices[n % texts.Length], default)));
        var rawResults = await Task.WhenAll(raw);
        var fullResults = await Task.WhenAll(full);

        for (int n = 0; n < 20; n++)
        {
            var expected = alone[n % texts.Length];
            var got = rawResults[n];
            Assert.Equal(expected.Phonemes.Select(p => p.Name), got.Phonemes.Select(p => p.Name));
            // Zip stops at the shorter list, so this relies on the check above that both have the
            // same phonemes. The 100 ms leaves room for the longer pauses described at the top.
            Assert.All(expected.Phonemes.Zip(got.Phonemes), z => Assert.InRange(z.Second.AudioPositionMs - z.First.AudioPositionMs, -100, 100));
            Assert.InRange(got.Pcm.Length, expected.Pcm.Length * 0.92, expected.Pcm.Length * 1.08);

            var result = fullResults[n];
            // Doubled because this result has twice the sample rate of the raw one it is measured
            // against.
            Assert.InRange(result.Pcm.Length, expected.Pcm.Length * 2 * 0.92, expected.Pcm.Length * 2 * 1.08);
            Assert.Equal(VisemeMapper.FrameCount(result.Pcm.Length, 44100), result.VisemeFrames.Count);
        }
        // The four inputs really differ, so a mix-up would show.
        Assert.Equal(texts.Length, alone.Select(a => string.Join(" ", a.Phonemes.Select(p => p.Name))).Distinct().Count());
    }

    [SpeechFact]
    public async Task A_hundred_callers_beyond_the_queue_capacity_are_all_served()
    {
        using var synth = new EspeakSynthesizer(queueCapacity: 4);
        // ToArray starts all hundred calls before any is awaited, far more than the four places.
        // The rest must wait for a place and not be refused.
        var tasks = Enumerable.Range(0, 100)
            .Select(n => synth.SynthesizeAsync($"Number {n}.", Voice, default))
            .ToArray();
        var results = await Task.WhenAll(tasks);
        Assert.All(results, r => Assert.True(r.DurationSeconds > 0.3));
        Assert.Equal(0, synth.QueuedCount);
    }

    [SpeechFact]
    public async Task A_request_cancelled_while_queued_leaves_the_queue_at_once()
    {
        using var synth = new EspeakSynthesizer();
        using var cts = new CancellationTokenSource();
        Task<SpeechResult> first, cancelled, last;
        // While the worker is paused nothing leaves the queue by being spoken, so the counts below
        // change only through the cancellation.
        using (synth.PauseWorker())
        {
            first = synth.SynthesizeAsync("One.", Voice, default);
            cancelled = synth.SynthesizeAsync("Two.", Voice, cts.Token);
            last = synth.SynthesizeAsync("Three.", Voice, default);
            // All three must be queued before the cancellation, or it could end a call that never
            // held a place.
            await WaitUntil(() => synth.QueuedCount == 3);

            cts.Cancel();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
            Assert.Equal(2, synth.QueuedCount);
            Assert.False(first.IsCompleted);
        }
        // Awaited only after the pause has ended, since the two remaining calls cannot complete
        // before the worker runs again.
        var results = await Task.WhenAll(first, last);
        Assert.All(results, r => Assert.True(r.DurationSeconds > 0.2));
    }

    [SpeechFact]
    public async Task Cancelling_while_speaking_ends_the_call_and_leaves_the_engine_usable()
    {
        // The 3,871 characters keep the engine busy well past the cancellation, yet must stay
        // within MaxTextLength, or the call would fail with an ArgumentException instead.
        var text = string.Concat(Enumerable.Repeat("This sentence goes on and on and on without end. ", 79));
        using var cts = new CancellationTokenSource();
        var task = _synth.SynthesizeAsync(text, Voice, cts.Token);
        cts.CancelAfter(20);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task);
        // The engine is free again and still works.
        var after = await _synth.SynthesizeAsync("Still here.", Voice, default);
        Assert.True(after.DurationSeconds > 0.3);
    }

    [SpeechFact]
    public async Task Disposing_fails_queued_and_waiting_callers_instead_of_leaving_them_hanging()
    {
        var synth = new EspeakSynthesizer(queueCapacity: 1);
        Task<SpeechResult> queued, waiting;
        using (synth.PauseWorker())
        {
            queued = synth.SynthesizeAsync("One.", Voice, default);
            waiting = synth.SynthesizeAsync("Two.", Voice, default); // no place left in the queue
            // The count stays at one because the second caller is waiting for a place and is not
            // yet in the queue.
            await WaitUntil(() => synth.QueuedCount == 1);
            // Disposed while the worker is still paused, so neither call can end by being spoken:
            // both the queued and the waiting one must be failed by Dispose itself.
            synth.Dispose();
            await Assert.ThrowsAsync<ObjectDisposedException>(() => queued);
            await Assert.ThrowsAsync<ObjectDisposedException>(() => waiting);
        }
        await Assert.ThrowsAsync<ObjectDisposedException>(() => synth.SynthesizeAsync("Three.", Voice, default));
    }

    [SpeechFact]
    public async Task Overlong_text_is_refused_before_it_reaches_the_engine()
    {
        // One character over the limit, the shortest text that must be refused.
        var text = new string('a', EspeakSynthesizer.MaxTextLength + 1);
        await Assert.ThrowsAsync<ArgumentException>(() => _synth.SynthesizeAsync(text, Voice, default));
    }

    [SpeechFact]
    public async Task Unknown_voice_names_fall_back_to_american_english()
    {
        var result = await _synth.SynthesizeAsync("Hello.", new VoiceProfile("xx-nonexistent"), default);
        Assert.True(SignalMath.Rms(result.Pcm) > 1000);
    }

    /// <summary>
    /// A plain Fact, since it needs no engine and so also runs where eSpeak NG is not installed.
    /// Creating the synthesiser must not throw; the missing library shows in Available and in the
    /// error of the first call.
    /// </summary>
    [Fact]
    public async Task Without_the_library_it_reports_the_package_to_install()
    {
        using var synth = new EspeakSynthesizer("libespeak-ng-not-here.so.9");
        Assert.False(synth.Available);
        Assert.Equal("libespeak-ng1", synth.MissingPackage);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => synth.SynthesizeAsync("Hi.", Voice, default));
        Assert.Contains("libespeak-ng1", e.Message);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        // Polls every 10 ms for about five seconds at most, then asserts the condition once more,
        // so a state that never comes fails the test and does not hang it.
        for (int i = 0; i < 500 && !condition(); i++)
            await Task.Delay(10);
        Assert.True(condition());
    }
}
