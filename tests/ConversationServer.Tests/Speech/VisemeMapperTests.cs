/*
 * Checks how VisemeMapper turns timed phoneme events into mouth-shape weights, one frame per 10 ms
 * of audio. Most tests build a short event list, call Map with the audio length in samples, and
 * look at frames picked by time. Others check the frame count, the phoneme table behind IsMapped
 * and ShapesOf, and the limit on change between neighbouring frames. No audio or native engine is
 * involved.
 */
using Orbisvale.ConversationServer.Speech;
using static Orbisvale.ConversationServer.Speech.VisemeMapper;

namespace Orbisvale.ConversationServer.Tests.Speech;

public class VisemeMapperTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Audio length in samples, as Map expects: 400 ms becomes 17640.
    /// </summary>
    private static int Samples(double ms) => (int)Math.Round(ms * Rate / 1000);

    /// <summary>
    /// The cast rounds down, so 450 ms and 459 ms both read frame 45.
    /// </summary>
    private static float[] FrameAt(IReadOnlyList<float[]> frames, double ms) => frames[(int)(ms / 10)];

    /// <summary>
    /// The pairs sit on either side of a rounding edge: 220 samples make 0.499 frames and round to
    /// 0, while 221 make 0.501 and round to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(220, 0)]     // 4.99 ms
    [InlineData(221, 1)]     // 5.01 ms
    [InlineData(44100, 100)]
    [InlineData(90436, 205)] // 2.0507 s
    [InlineData(90675, 206)] // 2.05612 s
    public void Frame_count_is_one_hundred_per_second_rounded(int samples, int expected)
    {
        Assert.Equal(expected, FrameCount(samples, Rate));
        Assert.Equal(expected, Map([new PhonemeEvent("a", 0)], samples, Rate).Count);
    }

    [Fact]
    public void Silence_before_between_and_after_phonemes_rests_the_mouth()
    {
        // An event holds only a start time and lasts until the next one, so "_:" is a pause from
        // 600 to 1000 ms and "_" rests the mouth from 1300 ms to the end.
        PhonemeEvent[] events = [new("h", 200), new("@", 260), new("l", 320), new("oU", 380), new("_:", 600), new("w", 1000), new("3:", 1080), new("l", 1200), new("d", 1260), new("_", 1300)];
        var frames = Map(events, Samples(1600), Rate);

        // These times lie in the pauses and keep clear of the cross-fades at their edges; 940, for
        // example, is 60 ms before "w" starts.
        foreach (var ms in new[] { 0.0, 100, 150, 650, 800, 940, 1350, 1590 })
        {
            var f = FrameAt(frames, ms);
            Assert.Equal(1f, f[Sil]);
            Assert.All(f.Skip(1), w => Assert.Equal(0f, w));
        }
        // 450 ms falls inside "oU", which shows that the mouth does leave rest and the checks
        // above are not met by silent frames throughout.
        Assert.True(FrameAt(frames, 450)[Sil] < 0.01f);
    }

    [Theory]
    [InlineData("p", Pp)]
    [InlineData("b", Pp)]
    [InlineData("m", Pp)]
    [InlineData("f", Ff)]
    [InlineData("v", Ff)]
    [InlineData("T", Th)]
    [InlineData("D", Th)]
    [InlineData("t", Dd)]
    [InlineData("d", Dd)]
    [InlineData("k", Kk)]
    [InlineData("g", Kk)]
    [InlineData("N", Kk)]
    [InlineData("tS", Ch)]
    [InlineData("dZ", Ch)]
    [InlineData("S", Ch)]
    [InlineData("Z", Ch)]
    [InlineData("s", Ss)]
    [InlineData("z", Ss)]
    [InlineData("n", Nn)]
    [InlineData("l", Nn)]
    [InlineData("r", Rr)]
    [InlineData("A:", Aa)]
    [InlineData("E", E)]
    [InlineData("i:", Ih)]
    [InlineData("O:", Oh)]
    [InlineData("u:", Ou)]
    [InlineData("w", Ou)]
    public void A_held_phoneme_drives_its_viseme_fully(string phoneme, int viseme)
    {
        // The phoneme is held from 100 to 300 ms, so the frame at 200 ms is 100 ms from both edges
        // and no neighbour is still fading.
        var frames = Map([new("_", 0), new(phoneme, 100), new("_", 300)], Samples(400), Rate);
        var middle = FrameAt(frames, 200);
        Assert.Equal(1f, middle[viseme], 3);
        Assert.True(middle[Sil] < 0.001f);
    }

    [Fact]
    public void A_diphthong_moves_through_its_parts()
    {
        // With 400 ms in all, 90 ms lies in the first half, where the open part leads, and 310 ms
        // in the second, where the closing part does.
        var frames = Map([new("aI", 0), new("_", 400)], Samples(500), Rate);
        Assert.True(FrameAt(frames, 90)[Aa] > 0.9f);
        Assert.True(FrameAt(frames, 310)[Ih] > 0.9f);
    }

    public static TheoryData<string> ReportedNames() => new(
        "_", "_:", "_!", ";",
        "p", "b", "t", "d", "t#", "t2", "k", "g", "?", "f", "v", "T", "D", "s", "z", "S", "Z", "h", "tS", "dZ",
        "m", "n", "n-", "N", "l", "@L", "r", "r-", "j", "w",
        "@", "@2", "3", "3:", "a", "a#", "aa", "A:", "A@", "aI", "aI3", "aU", "E", "e@", "eI", "I", "I#", "I2",
        "i", "i:", "i@", "i@3", "0", "O:", "O2", "O@", "OI", "oU", "o@", "U", "U@", "u:", "V");

    [Theory]
    [MemberData(nameof(ReportedNames))]
    public void Every_phoneme_eSpeak_reports_has_its_own_mapping(string phoneme)
    {
        Assert.True(IsMapped(phoneme), $"{phoneme} falls back to the default shape");
        // A phoneme may have several shapes, as a diphthong does, and each must pass. The sum
        // check catches a shape left almost empty, which the range check alone would accept.
        foreach (var shape in ShapesOf(phoneme))
        {
            Assert.Equal(WeightCount, shape.Length);
            Assert.All(shape, w => Assert.InRange(w, 0f, 1f));
            Assert.True(shape.Sum() > 0.5f);
        }
    }

    [Theory]
    [InlineData("e:")]
    [InlineData("X")]
    [InlineData("")]
    public void Unknown_names_still_move_the_mouth_sensibly(string phoneme)
    {
        Assert.False(IsMapped(phoneme));
        var frames = Map([new(phoneme, 0)], Samples(300), Rate);
        var f = FrameAt(frames, 150);
        Assert.All(f, w => Assert.InRange(w, 0f, 1f));
        // The empty name is held only to the range check above; a non-empty unknown name must also
        // take the mouth off rest.
        if (phoneme.Length > 0)
            Assert.True(f[Sil] < 0.01f);
    }

    [Fact]
    public void Fast_speech_changes_no_weight_by_more_than_the_cross_fade_allows()
    {
        // Alternating closed and open shapes every 20-80 ms, the worst case for snapping.
        var events = new List<PhonemeEvent>();
        string[] names = ["p", "A:", "m", "i:", "b", "u:", "_", "s", "O:", "f"];
        int t = 30;
        for (int i = 0; i < 60; i++)
        {
            events.Add(new(names[i % names.Length], t));
            // The term in brackets runs from 0 to 60 in a fixed scattered order, so the steps
            // start 20, 57, 33 ms and every run sees the same timing.
            t += 20 + (i * 37 % 61);
        }
        var frames = Map(events, Samples(t + 100), Rate);

        // That is 0.2 per frame, with 0.0001 added for float rounding.
        float bound = 10f / CrossFadeMs + 1e-4f; // a 10 ms step through a linear 50 ms cross-fade
        for (int i = 1; i < frames.Count; i++)
            for (int k = 0; k < WeightCount; k++)
                Assert.True(Math.Abs(frames[i][k] - frames[i - 1][k]) <= bound,
                    $"weight {k} jumps from {frames[i - 1][k]} to {frames[i][k]} at frame {i}");
    }

    [Fact]
    public void Events_out_of_order_or_beyond_the_audio_are_tolerated()
    {
        // In time order these are "m" before the start, "p" at 100, "a" at 300 and "s" far past
        // the end. The late event must not lengthen the result: 500 ms still gives 50 frames, with
        // "p" held at 200 ms and "a" at 400 ms.
        var frames = Map([new("a", 300), new("p", 100), new("s", 5000), new("m", -50)], Samples(500), Rate);
        Assert.Equal(50, frames.Count);
        Assert.All(frames, f => Assert.All(f, w => Assert.InRange(w, 0f, 1f)));
        Assert.True(FrameAt(frames, 200)[Pp] > 0.9f);
        Assert.True(FrameAt(frames, 400)[Aa] > 0.9f);
    }
}
