/*
 * Tests PocketSphinxRecognizer end to end by letting eSpeak speak: Say synthesises a sentence, and
 * RecognizeAsync must return the normalised phrase from the list, or an empty string if nothing
 * fits. The synthesizer and recognizer come from the shared fixture, while the test for missing
 * installations builds its own. Tests marked with Hearing need both engines.
 */
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

[Collection(SpeechCollection.Name)]
public class PocketSphinxRecognizerTests(SpeechFixture fixture)
{
    // What a character understands: conversation intents and "action + object" phrases.
    private static readonly string[] Phrases =
    [
        "hello", "how are you", "what is your name", "tell me about yourself", "what do you like",
        "i feel sad", "thank you", "goodbye", "pick up the ball", "go to the chair", "dance for me",
    ];

    private readonly EspeakSynthesizer _synth = fixture.Synthesizer;
    private readonly PocketSphinxRecognizer _recognizer = fixture.Recognizer;

    /// <summary>
    /// Returns samples at 44,100 Hz, the rate that callers must pass on to the recognizer unless
    /// they resample first.
    /// </summary>
    private async Task<short[]> Say(string text, string voice = "en-us+f3")
        => (await _synth.SynthesizeAsync(text, new VoiceProfile(voice), default)).Pcm;

    [SpeechTheory(Hearing = true)]
    [InlineData("Hello.", "en-us+f3", "hello")]
    [InlineData("How are you?", "en-us+m3", "how are you")]
    [InlineData("What is your name?", "en+m3", "what is your name")]
    [InlineData("Tell me about yourself.", "en-us+m3", "tell me about yourself")]
    [InlineData("What do you like?", "en-us+m3", "what do you like")]
    [InlineData("I feel sad.", "en+m3", "i feel sad")]
    [InlineData("Thank you!", "en-us+f3", "thank you")]
    [InlineData("Goodbye.", "en-us+m3", "goodbye")]
    [InlineData("Pick up the ball.", "en-us+f3", "pick up the ball")]
    [InlineData("Go to the chair.", "en-us+m3", "go to the chair")]
    [InlineData("Dance for me!", "en+m3", "dance for me")]
    public async Task A_spoken_phrase_at_44100_hertz_is_recognised_as_that_phrase(string spoken, string voice, string expected)
    {
        var pcm = await Say(spoken, voice);
        Assert.Equal(expected, await _recognizer.RecognizeAsync(pcm, 44100, Phrases, default));
    }

    [SpeechTheory(Hearing = true)]
    [InlineData(16000)]
    [InlineData(22050)]
    [InlineData(48000)]
    public async Task Other_input_rates_are_resampled_first(int rate)
    {
        // The speech is really converted to the rate under test; passing 44,100 Hz samples under
        // another rate would change their speed and pitch.
        var pcm = Resampler.Resample(await Say("What do you like?"), 44100, rate);
        Assert.Equal("what do you like", await _recognizer.RecognizeAsync(pcm, rate, Phrases, default));
    }

    [SpeechFact(Hearing = true)]
    public async Task A_phrase_with_a_word_the_dictionary_lacks_still_works()
    {
        string[] phrases = [.. Phrases, "Move to the Zorblax!", "Grab the Qwxzt"];
        // Only the known words are spoken, because the grammar cannot contain "zorblax"; the
        // answer still carries the whole phrase.
        var heard = await _recognizer.RecognizeAsync(await Say("Move to the"), 44100, phrases, default);
        Assert.Equal("move to the zorblax", heard);
        // And the other phrases are unaffected.
        Assert.Equal("go to the chair", await _recognizer.RecognizeAsync(await Say("Go to the chair."), 44100, phrases, default));
    }

    [SpeechFact(Hearing = true)]
    public async Task Silence_and_hopeless_phrase_lists_give_an_empty_transcript()
    {
        // One second of pure silence, then no samples at all.
        Assert.Equal("", await _recognizer.RecognizeAsync(new short[44100], 44100, Phrases, default));
        Assert.Equal("", await _recognizer.RecognizeAsync([], 44100, Phrases, default));
        // Here the audio is good but the phrases are useless: none has a word the dictionary
        // knows, or the list is empty. The result is an empty transcript, not an exception.
        Assert.Equal("", await _recognizer.RecognizeAsync(await Say("Hello."), 44100, ["Qwxzt Zorblax", "!!!"], default));
        Assert.Equal("", await _recognizer.RecognizeAsync(await Say("Hello."), 44100, [], default));
    }

    [SpeechFact(Hearing = true)]
    public async Task Concurrent_calls_share_the_decoder_pool_and_each_get_their_own_answer()
    {
        string[] spoken = ["Thank you.", "Go to the chair.", "I feel sad.", "Goodbye."];
        // The recordings are made beforehand, so that only recognition runs concurrently.
        var recordings = new short[spoken.Length][];
        for (int i = 0; i < spoken.Length; i++)
            recordings[i] = await Say(spoken[i], "en-us+m3");

        // Twelve calls over four recordings, so each recording is recognised three times.
        var tasks = Enumerable.Range(0, 12)
            .Select(n => Task.Run(() => _recognizer.RecognizeAsync(recordings[n % spoken.Length], 44100, Phrases, default)))
            .ToArray();
        var heard = await Task.WhenAll(tasks);

        // WhenAll returns results in the order of the tasks, not of completion, so index n still
        // tells which recording was heard. Normalise turns "Thank you." into "thank you", the form
        // of the answer.
        for (int n = 0; n < heard.Length; n++)
            Assert.Equal(PhraseGrammar.Normalise(spoken[n % spoken.Length]), heard[n]);
        // Twelve calls must not mean twelve decoders: the pool may not grow beyond its own
        // maximum.
        Assert.InRange(_recognizer.DecoderCount, 1, _recognizer.MaxDecoders);
    }

    [SpeechFact(Hearing = true)]
    public async Task Bad_input_is_refused_and_cancellation_is_honoured()
    {
        // 7,999 and 96,001 lie one step outside the accepted range at either end.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => _recognizer.RecognizeAsync(new short[10], 7999, Phrases, default));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => _recognizer.RecognizeAsync(new short[10], 96001, Phrases, default));
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        // The token is cancelled before the call and the input is otherwise valid, so cancellation
        // alone can end it.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => _recognizer.RecognizeAsync(new short[16000], 16000, Phrases, cts.Token));
    }

    /// <summary>
    /// An ordinary Fact, since the paths below do not exist and the refusal can be tested on any
    /// machine.
    /// </summary>
    [Fact]
    public async Task Missing_models_or_libraries_name_the_package_to_install()
    {
        using var noModels = new PocketSphinxRecognizer(modelDirectory: "/nonexistent/model");
        Assert.False(noModels.Available);
        // The exact package is checked only where both engines are installed. Elsewhere a missing
        // library could be reported in place of the model.
        if (Engines.Missing(hearing: true) is null)
            Assert.Equal("pocketsphinx-en-us", noModels.MissingPackage);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => noModels.RecognizeAsync(new short[10], 16000, Phrases, default));
        // Whichever package is reported, the exception must name the same one.
        Assert.Contains(noModels.MissingPackage!, e.Message);

        using var noLibrary = new PocketSphinxRecognizer(pocketsphinxLibrary: "libpocketsphinx-not-here.so.9");
        Assert.False(noLibrary.Available);
        if (Engines.Missing(hearing: true) is null)
            Assert.Equal("libpocketsphinx3", noLibrary.MissingPackage);
    }
}
