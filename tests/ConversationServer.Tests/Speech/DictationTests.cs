using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>Dictation with the general model and the app's world, on flite's recorded voices.</summary>
[Collection(SpeechCollection.Name)]
public sealed class DictationTests : IDisposable
{
    // A decoder of its own for each test, so no case depends on what another left in the pool.
    private readonly PocketSphinxRecognizer _recognizer = new(maxDecoders: 2, domainSentences: HearingCorpus.Default);

    private PocketSphinxRecognizer Recognizer => _recognizer;

    public void Dispose() => _recognizer.Dispose();

    /// <summary>
    /// Sentences no phrase list holds, at any rate: heard with at most one word wrong (a grammar decoder
    /// answers these with some other phrase of its list).
    /// </summary>
    [SpeechTheory(Hearing = true)]
    [InlineData("Good morning, did you sleep well?", "rms", 16000)]
    [InlineData("Could you pick up the ball?", "slt", 44100)]
    [InlineData("Luna, please go to the table.", "rms", 48000)]
    [InlineData("I went for a walk in the park.", "awb", 22050)]
    [InlineData("My sister is visiting me next week.", "rms", 32000)]
    public async Task Everyday_sentences_are_heard_at_any_rate(string said, string voice, int rate)
    {
        var pcm = Resampler.Resample(FliteVoice.Say(said, voice), 16000, rate);
        var heard = await Recognizer.TranscribeAsync(pcm, rate, default);
        Assert.True(WordErrors.Count(said, heard) <= 1, $"\"{said}\" was heard as \"{heard}\"");
    }

    [SpeechTheory(Hearing = true)]
    [InlineData(441)]
    [InlineData(4410)]
    [InlineData(17640)]
    public async Task Words_come_while_the_audio_arrives_and_the_end_matches_the_whole(int piece)
    {
        var pcm = Resampler.Resample(FliteVoice.Say("Tell me something about yourself, and what you like to do.", "slt"), 16000, 44100);
        var whole = await Recognizer.TranscribeAsync(pcm, 44100, default);
        await using var stream = await Recognizer.OpenStreamAsync(44100, default);
        var partials = new List<string>();
        for (var i = 0; i < pcm.Length; i += piece)
            partials.Add(await stream.AcceptAsync(pcm.AsMemory(i, Math.Min(piece, pcm.Length - i)), default));
        var final = await stream.FinishAsync(default);

        Assert.Equal(whole, final);
        Assert.Contains("yourself", final);
        // Halfway through, some words are there, but not yet the last ones.
        var half = partials[partials.Count / 2];
        Assert.NotEqual("", half);
        Assert.DoesNotContain("do", half.Split(' ').TakeLast(1));
    }

    /// <summary>
    /// The decoder's normalisation starts afresh with each recording: a quiet one is heard as on a new decoder
    /// after loud ones under heavy noise (the library carried their mean over, and the quiet one's first
    /// seconds were heard against it).
    /// </summary>
    [SpeechFact(Hearing = true)]
    public async Task A_recording_is_heard_the_same_whatever_the_decoder_heard_before_it()
    {
        using var one = new PocketSphinxRecognizer(maxDecoders: 1, domainSentences: HearingCorpus.Default);
        const string said = "I went for a walk in the park this morning.";
        var quiet = Scaled(FliteVoice.Say(said, "slt"), 0.06);
        var fresh = await one.TranscribeAsync(quiet, 16000, default);
        Assert.True(WordErrors.Count(said, fresh) <= 1, $"\"{said}\" was heard as \"{fresh}\" on a new decoder");

        var random = new Random(5);
        var loud = Scaled(FliteVoice.Say("Please pick up the ball and bring it over to me now.", "awb"), 2.5);
        for (var i = 0; i < loud.Length; i++)
            loud[i] = (short)Math.Clamp(loud[i] + random.Next(-6000, 6001), short.MinValue, short.MaxValue);
        for (var i = 0; i < 3; i++) await one.TranscribeAsync(loud, 16000, default);

        Assert.Equal(1, one.DecoderCount);
        Assert.Equal(fresh, await one.TranscribeAsync(quiet, 16000, default));
    }

    private static short[] Scaled(short[] pcm, double gain) =>
        pcm.Select(s => (short)Math.Clamp(s * gain, short.MinValue, short.MaxValue)).ToArray();

    [SpeechFact(Hearing = true)]
    public async Task Silence_is_heard_as_nothing()
    {
        Assert.Equal("", await Recognizer.TranscribeAsync(new short[32000], 16000, default));
        Assert.Equal("", await Recognizer.TranscribeAsync([], 16000, default));
    }

    [SpeechFact(Hearing = true)]
    public async Task A_stream_given_up_returns_its_decoder_for_the_next_call()
    {
        for (var i = 0; i < Recognizer.MaxDecoders + 2; i++)
        {
            await using var stream = await Recognizer.OpenStreamAsync(16000, default);
            await stream.AcceptAsync(new short[8000], default);
            // Disposed without finishing: a caller that went away.
        }
        Assert.InRange(Recognizer.DecoderCount, 0, Recognizer.MaxDecoders);
        var heard = await Recognizer.TranscribeAsync(FliteVoice.Say("Look at me.", "rms"), 16000, default);
        Assert.StartsWith("look at me", heard);
    }
}
