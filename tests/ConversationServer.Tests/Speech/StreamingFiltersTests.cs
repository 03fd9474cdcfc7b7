/*
 * Feeds the streaming filters in pieces of several sizes and checks that the cuts do not harm the
 * result. A filter takes any number of Push calls and then one Flush, which releases what it held
 * back; the joined outputs are compared with a whole-signal result, with energies or with exact
 * sample positions. Random inputs use fixed seeds, so a failure can be repeated. The language
 * model test stands apart: it parses the generated ARPA text and adds up its probabilities.
 */
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

public class StreamingFiltersTests
{
    /// <summary>
    /// The phase grows with the square of i, so the tone climbs from 200 to about 6200 Hz rather
    /// than 3200. With the noise, samples stay within 8200 and fit a short.
    /// </summary>
    private static short[] Chirp(int n, int rate)
    {
        var random = new Random(5);
        return Enumerable.Range(0, n).Select(i => (short)(8000 * Math.Sin(2 * Math.PI * (200 + 3000.0 * i / n) * i / rate) + random.Next(-200, 200))).ToArray();
    }

    [Theory]
    [InlineData(44100, 1)]
    [InlineData(44100, 441)]
    [InlineData(44100, 1000)]
    [InlineData(48000, 4800)]
    [InlineData(22050, 7)]
    [InlineData(8000, 160)]
    [InlineData(16000, 333)]
    public void The_resampler_in_pieces_gives_exactly_what_it_gives_on_the_whole(int rate, int piece)
    {
        // The extra 17 samples leave an uneven end: at 44,100 Hz in pieces of 441, the last piece
        // holds just 17.
        var input = Chirp(rate * 3 / 2 + 17, rate);
        var whole = Resampler.Resample(input, rate, 16000);
        var streaming = new StreamingResampler(rate, 16000);
        var output = new List<short>();
        for (var i = 0; i < input.Length; i += piece) output.AddRange(streaming.Push(input.AsSpan(i, Math.Min(piece, input.Length - i))));
        output.AddRange(streaming.Flush());
        // Equality is sample for sample, so filter history or a position lost at a cut shows up.
        Assert.Equal(whole, output.ToArray());
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [InlineData(256)]
    [InlineData(1000)]
    [InlineData(16000)]
    public void Noise_suppression_lowers_steady_noise_keeps_a_voice_and_every_sample(int piece)
    {
        // Two seconds of steady noise, one of a voiced sound over it, one more of noise.
        var random = new Random(11);
        // Four seconds at 16,000 Hz, with the voice in samples 32000 to 47999.
        const int n = 64000;
        var input = new short[n];
        double pink = 0;
        for (var i = 0; i < n; i++)
        {
            // Averaging with the previous value softens the noise and keeps it within 3000. The
            // voice adds at most 9000, so the sum fits a short.
            pink = 0.5 * pink + 0.5 * random.Next(-3000, 3000);
            var voice = i is >= 32000 and < 48000 ? 6000 * Math.Sin(2 * Math.PI * 180 * i / 16000.0) + 3000 * Math.Sin(2 * Math.PI * 720 * i / 16000.0) : 0;
            input[i] = (short)(pink + voice);
        }
        var suppressor = new NoiseSuppressor();
        var output = new List<short>();
        for (var i = 0; i < n; i += piece) output.AddRange(suppressor.Push(input.AsSpan(i, Math.Min(piece, n - i))));
        output.AddRange(suppressor.Flush());

        // Whatever delay the suppressor has must be made good by Flush, neither shortening nor
        // padding the recording.
        Assert.Equal(n, output.Count);
        var result = output.ToArray();
        // Measured over the second second, which gives the suppressor one second to settle on the
        // noise.
        var noiseBefore = Rms(input.AsSpan(16000, 16000));
        var noiseAfter = Rms(result.AsSpan(16000, 16000));
        Assert.True(noiseAfter < noiseBefore / 1.4, $"noise {noiseBefore:0} became {noiseAfter:0}: less than 3 dB down");
        // Starts a quarter second into the voice, so its onset does not affect the ratio.
        var voiceIn = Rms(input.AsSpan(36000, 8000));
        var voiceOut = Rms(result.AsSpan(36000, 8000));
        Assert.InRange(voiceOut / voiceIn, 0.7, 1.1);
        // In step with the input: the output's voice starts where the input's does.
        Assert.True(Rms(result.AsSpan(32200, 400)) > 3 * Rms(result.AsSpan(31400, 400)));
    }

    [Theory]
    [InlineData(160)]
    [InlineData(999)]
    [InlineData(48000)]
    public void Quiet_before_the_first_word_and_after_the_last_is_cut_and_pauses_between_words_are_kept(int piece)
    {
        // 1 s of a quiet room, a word, a 0.6 s pause, a word, 2 s of quiet.
        var random = new Random(2);
        // Quiet stays within 30 either way against a word's peak of 5000, so the two are far apart
        // in level.
        short[] Quiet(int n) => Enumerable.Range(0, n).Select(_ => (short)random.Next(-30, 31)).ToArray();
        short[] Word(int n) => Enumerable.Range(0, n).Select(i => (short)(5000 * Math.Sin(i * 0.07))).ToArray();
        var word1 = Word(8000);
        var pause = Quiet(9600);
        var word2 = Word(6400);
        short[] input = [.. Quiet(16000), .. word1, .. pause, .. word2, .. Quiet(32000)];
        var trimmer = new QuietTrimmer(16000);
        var output = new List<short>();
        for (var i = 0; i < input.Length; i += piece) output.AddRange(trimmer.Push(input.AsSpan(i, Math.Min(piece, input.Length - i))));
        output.AddRange(trimmer.Flush());

        // A quarter second of quiet on either side; the words and the pause between them whole and in order.
        Assert.Equal(4000 + 8000 + 9600 + 6400 + 4000, output.Count);
        // Compared sample for sample: the words may not be clipped at their edges, nor the pause
        // shortened.
        Assert.Equal([.. word1, .. pause, .. word2], output.Skip(4000).Take(8000 + 9600 + 6400));
        // The lead-in kept is the quiet just before the first word, input samples 12000 to 15999,
        // not the start of the recording.
        Assert.Equal(input.AsSpan(16000 - 4000, 4000).ToArray(), output.Take(4000));
    }

    [Fact]
    public void The_quarter_second_after_the_last_word_goes_on_before_the_end_so_little_is_left_to_decode()
    {
        var random = new Random(3);
        short[] Quiet(int n) => Enumerable.Range(0, n).Select(_ => (short)random.Next(-30, 31)).ToArray();
        var word = Enumerable.Range(0, 8000).Select(i => (short)(5000 * Math.Sin(i * 0.07))).ToArray();
        var trimmer = new QuietTrimmer(16000);
        // Everything goes in with one Push and no Flush, so this counts only what is released
        // while the speaker might still go on.
        var passed = trimmer.Push([.. Quiet(8000), .. word, .. Quiet(16000)]).Length;
        // The lead-in is held (it may shrink); the word and the first quarter second of the pause are out.
        Assert.True(passed >= 8000 + 4000 - 160, $"{passed} samples passed before the end");
        // TrailingQuiet counts samples; the allowance of 160 is 10 ms at 16,000 Hz. Flush must
        // then bring it to the full quarter second.
        Assert.InRange(trimmer.TrailingQuiet, 4000 - 160, 4000);
        var rest = trimmer.Flush();
        Assert.True(rest.Length <= 160, $"{rest.Length} samples left for the end");
        Assert.Equal(4000, trimmer.TrailingQuiet);
    }

    [Fact]
    public void The_domain_model_is_a_normalised_back_off_model()
    {
        // "Zorblax" is in the sentences but not in this vocabulary, so the model must leave it
        // out.
        var words = new HashSet<string>(["hello", "mia", "pick", "up", "the", "ball", "chair", "go", "to"]);
        var arpa = DomainLanguageModel.BuildArpa(["Hello Mia", "pick up the ball", "go to the chair", "go to the ball", "Zorblax the ball"], words);
        var unigrams = Section(arpa, "\\1-grams:");
        var bigrams = Section(arpa, "\\2-grams:");
        Assert.DoesNotContain(unigrams, l => l[1] == "zorblax");
        // Every history's probabilities, seen ones plus the backed-off rest, sum to one.
        var p1 = unigrams.ToDictionary(l => l[1], l => Math.Pow(10, double.Parse(l[0], System.Globalization.CultureInfo.InvariantCulture)));
        // ARPA files hold base-10 logarithms, hence the powers of ten. Only rows with a third
        // column carry a back-off weight.
        var bow = unigrams.Where(l => l.Length > 2).ToDictionary(l => l[1], l => Math.Pow(10, double.Parse(l[2], System.Globalization.CultureInfo.InvariantCulture)));
        foreach (var history in new[] { "the", "go", "<s>" })
        {
            var seen = bigrams.Where(l => l[1] == history).ToDictionary(l => l[2], l => Math.Pow(10, double.Parse(l[0], System.Globalization.CultureInfo.InvariantCulture)));
            // A pair seen in the sentences uses its own probability, and any other word its
            // unigram scaled by the history's weight. If seen words hold 0.6, the rest must share
            // 0.4. The start mark is skipped because it is only ever a history, never a predicted
            // word.
            var total = p1.Keys.Where(w => w != "<s>").Sum(w => seen.TryGetValue(w, out var p) ? p : bow[history] * p1[w]);
            Assert.InRange(total, 0.999, 1.001);
        }
    }

    /// <summary>
    /// Returns the rows between a header and the next blank line, split into columns: the log
    /// probability, then the word or words, then any back-off weight. In a bigram row, column 1 is
    /// therefore the history and column 2 the word that follows.
    /// </summary>
    private static List<string[]> Section(string arpa, string header)
    {
        var lines = arpa.Split('\n');
        var start = Array.IndexOf(lines, header) + 1;
        return lines.Skip(start).TakeWhile(l => l.Length > 0).Select(l => l.Split('\t', ' ')).Select(f => f).ToList();
    }
}
