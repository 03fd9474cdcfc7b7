namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// Turns a synthesiser's phoneme events (eSpeak NG's names or flite's) into viseme frames at 100 per second: frame i shows the mouth at the
/// middle of [i·10 ms, (i+1)·10 ms). Each phoneme holds its shape from its own start until the next event
/// (diphthongs move through two or three shapes); the resulting step curve is averaged over a 50 ms window,
/// which cross-fades neighbouring shapes linearly over 50 ms, so no weight moves by more than 0.2 from one
/// frame to the next. Before the first phoneme, in pauses and after the audio ends the mouth rests:
/// <c>sil</c> = 1, every other weight 0.
/// </summary>
public static class VisemeMapper
{
    public const int FramesPerSecond = 100;
    public const int WeightCount = 15;
    public const int CrossFadeMs = 50;

    // Wire order of the weights.
    public const int Sil = 0, Pp = 1, Ff = 2, Th = 3, Dd = 4, Kk = 5, Ch = 6, Ss = 7, Nn = 8, Rr = 9,
        Aa = 10, E = 11, Ih = 12, Oh = 13, Ou = 14;

    private static readonly float[] s_silence = Shape((Sil, 1f));

    private static readonly Dictionary<string, float[][]> s_shapes = BuildTable();
    private static readonly Dictionary<string, float[][]> s_fliteShapes = BuildFliteTable();

    /// <summary>Frame count for <paramref name="sampleCount"/> samples: round(100 · seconds), halves up.</summary>
    public static int FrameCount(int sampleCount, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        return (int)((2L * sampleCount * FramesPerSecond + sampleRate) / (2L * sampleRate));
    }

    /// <summary>
    /// Frames for an utterance of <paramref name="sampleCount"/> samples at <paramref name="sampleRate"/>
    /// whose phonemes start at the given audio positions (events out of order are sorted).
    /// </summary>
    public static IReadOnlyList<float[]> Map(IReadOnlyList<PhonemeEvent> phonemes, int sampleCount, int sampleRate,
        PhoneSet phoneSet = PhoneSet.Espeak)
    {
        ArgumentNullException.ThrowIfNull(phonemes);
        int frameCount = FrameCount(sampleCount, sampleRate);
        double endMs = sampleCount * 1000.0 / sampleRate;

        var segments = BuildSegments(phonemes, endMs, phoneSet);
        var frames = new float[frameCount][];
        const double half = CrossFadeMs / 2.0;
        int first = 0; // first segment that may still overlap a window; windows only move forward
        for (int i = 0; i < frameCount; i++)
        {
            double centre = (i + 0.5) * 1000.0 / FramesPerSecond;
            double lo = centre - half, hi = centre + half;
            var acc = new double[WeightCount];
            double covered = 0;
            while (first < segments.Count && segments[first].End <= lo)
                first++;
            for (int s = first; s < segments.Count && segments[s].Start < hi; s++)
            {
                double overlap = Math.Min(hi, segments[s].End) - Math.Max(lo, segments[s].Start);
                if (overlap <= 0)
                    continue;
                var shape = segments[s].Shape;
                for (int k = 0; k < WeightCount; k++)
                    acc[k] += shape[k] * overlap;
                covered += overlap;
            }
            // Whatever the segments do not cover (before 0 ms, after the end) is rest.
            acc[Sil] += CrossFadeMs - covered;
            var frame = new float[WeightCount];
            for (int k = 0; k < WeightCount; k++)
                frame[k] = (float)Math.Clamp(acc[k] / CrossFadeMs, 0, 1);
            frames[i] = frame;
        }
        return frames;
    }

    /// <summary>The mouth shapes a phoneme passes through (one for most, two or three for diphthongs).</summary>
    internal static IReadOnlyList<float[]> ShapesOf(string phoneme, PhoneSet phoneSet = PhoneSet.Espeak)
    {
        ArgumentNullException.ThrowIfNull(phoneme);
        if (TableOf(phoneSet).TryGetValue(phoneme, out var shapes))
            return shapes;
        return [Fallback(phoneme)];
    }

    /// <summary>True when the table knows <paramref name="phoneme"/> (otherwise a default shape stands in).</summary>
    internal static bool IsMapped(string phoneme, PhoneSet phoneSet = PhoneSet.Espeak) => TableOf(phoneSet).ContainsKey(phoneme);

    private static Dictionary<string, float[][]> TableOf(PhoneSet phoneSet) => phoneSet == PhoneSet.Flite ? s_fliteShapes : s_shapes;

    private static List<Segment> BuildSegments(IReadOnlyList<PhonemeEvent> phonemes, double endMs, PhoneSet phoneSet)
    {
        var ordered = phonemes.OrderBy(p => p.AudioPositionMs).ToList(); // stable: equal starts keep their order
        var segments = new List<Segment>(ordered.Count * 2 + 2);
        double cursor = 0;
        for (int i = 0; i < ordered.Count; i++)
        {
            double start = Math.Clamp(ordered[i].AudioPositionMs, 0, endMs);
            double end = i + 1 < ordered.Count ? Math.Clamp(ordered[i + 1].AudioPositionMs, 0, endMs) : endMs;
            if (start > cursor)
                segments.Add(new Segment(cursor, start, s_silence));
            if (end <= start)
                continue;
            var shapes = ShapesOf(ordered[i].Name, phoneSet);
            double step = (end - start) / shapes.Count;
            for (int k = 0; k < shapes.Count; k++)
                segments.Add(new Segment(start + k * step, k == shapes.Count - 1 ? end : start + (k + 1) * step, shapes[k]));
            cursor = end;
        }
        if (cursor < endMs)
            segments.Add(new Segment(cursor, endMs, s_silence));
        return segments;
    }

    // A name eSpeak may report that the table lacks: vowels by their first letter, anything else as a
    // generic half-closed consonant, so the mouth keeps moving rather than freezing.
    private static float[] Fallback(string phoneme)
    {
        if (phoneme.Length == 0 || phoneme[0] == '_')
            return s_silence;
        return phoneme[0] switch
        {
            'a' or 'A' or 'V' => Shape((Aa, 1f)),
            'e' or 'E' or '@' or '3' => Shape((E, 0.8f)),
            'i' or 'I' or 'y' or 'Y' => Shape((Ih, 1f)),
            'o' or 'O' or '0' => Shape((Oh, 1f)),
            'u' or 'U' or 'w' => Shape((Ou, 1f)),
            _ => Shape((Dd, 0.6f), (E, 0.2f)),
        };
    }

    private static Dictionary<string, float[][]> BuildTable()
    {
        var t = new Dictionary<string, float[][]>(StringComparer.Ordinal);
        void One(float[] shape, params string[] names)
        {
            foreach (var n in names)
                t[n] = [shape];
        }
        void Seq(string name, params float[][] shapes) => t[name] = shapes;

        // Pauses.
        One(s_silence, "_", "_:", "_!", "_^_", ";", "||", "|");

        // Consonants.
        One(Shape((Pp, 1f)), "p", "b", "m");
        One(Shape((Ff, 1f)), "f", "v");
        One(Shape((Th, 1f)), "T", "D");
        One(Shape((Dd, 1f)), "t", "d", "t#", "t2", "d#");
        One(Shape((Dd, 0.5f), (Kk, 0.3f)), "?");
        One(Shape((Kk, 1f)), "k", "g", "N", "x");
        One(Shape((Kk, 0.4f), (Aa, 0.3f)), "h");
        One(Shape((Ch, 1f)), "tS", "dZ", "S", "Z");
        One(Shape((Ss, 1f)), "s", "z");
        One(Shape((Nn, 1f)), "n", "n-", "l", "@L", "l/", "l#");
        One(Shape((Rr, 1f)), "r", "r-", "R", "3:", "3", "r/");
        One(Shape((Ih, 0.8f), (E, 0.2f)), "j");
        One(Shape((Ou, 1f)), "w");

        // Vowels.
        One(Shape((E, 0.6f), (Aa, 0.3f)), "@", "@2", "@5", "a#");
        One(Shape((Aa, 1f)), "a", "aa", "A:", "A", "0", "V");
        One(Shape((E, 1f)), "E", "e");
        One(Shape((Ih, 1f)), "I", "I#", "I2", "i", "i:");
        One(Shape((Oh, 1f)), "O:", "O2", "O", "o");
        One(Shape((Ou, 1f)), "U", "u:", "u");

        // Diphthongs and r-coloured vowels: the mouth travels through each part.
        var aa = Shape((Aa, 1f));
        var e = Shape((E, 1f));
        var ih = Shape((Ih, 1f));
        var oh = Shape((Oh, 1f));
        var ou = Shape((Ou, 1f));
        var rr = Shape((Rr, 1f));
        Seq("aI", aa, ih);
        Seq("aI3", aa, ih, rr);
        Seq("aU", aa, ou);
        Seq("eI", e, ih);
        Seq("OI", oh, ih);
        Seq("oU", oh, ou);
        Seq("e@", e, rr);
        Seq("A@", aa, rr);
        Seq("i@", ih, rr);
        Seq("i@3", ih, rr);
        Seq("O@", oh, rr);
        Seq("o@", oh, rr);
        Seq("U@", ou, rr);
        return t;
    }

    // flite's US English phones (CMU's set); "pau" is its pause.
    private static Dictionary<string, float[][]> BuildFliteTable()
    {
        var t = new Dictionary<string, float[][]>(StringComparer.Ordinal);
        void One(float[] shape, params string[] names)
        {
            foreach (var n in names)
                t[n] = [shape];
        }
        void Seq(string name, params float[][] shapes) => t[name] = shapes;

        One(s_silence, "pau", "h#", "brth");
        One(Shape((Pp, 1f)), "p", "b", "m");
        One(Shape((Ff, 1f)), "f", "v");
        One(Shape((Th, 1f)), "th", "dh");
        One(Shape((Dd, 1f)), "t", "d", "dx");
        One(Shape((Kk, 1f)), "k", "g", "ng");
        One(Shape((Kk, 0.4f), (Aa, 0.3f)), "hh");
        One(Shape((Ch, 1f)), "ch", "jh", "sh", "zh");
        One(Shape((Ss, 1f)), "s", "z");
        One(Shape((Nn, 1f)), "n", "l", "el", "en");
        One(Shape((Rr, 1f)), "r", "er", "axr");
        One(Shape((Ih, 0.8f), (E, 0.2f)), "y");
        One(Shape((Ou, 1f)), "w");

        One(Shape((E, 0.6f), (Aa, 0.3f)), "ax", "ah");
        One(Shape((Aa, 1f)), "aa");
        One(Shape((Aa, 0.6f), (E, 0.5f)), "ae");
        One(Shape((E, 1f)), "eh");
        One(Shape((Ih, 1f)), "ih", "iy");
        One(Shape((Oh, 1f)), "ao");
        One(Shape((Ou, 1f)), "uh", "uw");

        var aa = Shape((Aa, 1f));
        var e = Shape((E, 1f));
        var ih = Shape((Ih, 1f));
        var oh = Shape((Oh, 1f));
        var ou = Shape((Ou, 1f));
        Seq("aw", aa, ou);
        Seq("ay", aa, ih);
        Seq("ey", e, ih);
        Seq("ow", oh, ou);
        Seq("oy", oh, ih);
        return t;
    }

    private static float[] Shape(params (int Index, float Weight)[] weights)
    {
        var shape = new float[WeightCount];
        foreach (var (index, weight) in weights)
            shape[index] = weight;
        return shape;
    }

    private readonly record struct Segment(double Start, double End, float[] Shape);
}
