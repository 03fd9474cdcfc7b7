/*
 * Makes test tones and measures sound from bare samples and a rate. The measuring methods return
 * plain numbers, in sample units or hertz, for tests to hold against ranges. MedianPitch relies on
 * Rms to choose its frames; otherwise the methods stand alone and keep no state, so they may run
 * in parallel.
 */
namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>Measurements on PCM used by the speech tests.</summary>
internal static class SignalMath
{
    /// <summary>
    /// Keep the amplitude within 32767, as the cast to short does not saturate.
    /// </summary>
    public static short[] Sine(double frequency, double amplitude, int rate, int length)
    {
        var x = new short[length];
        for (int i = 0; i < length; i++)
            x[i] = (short)Math.Round(amplitude * Math.Sin(2 * Math.PI * frequency * i / rate));
        return x;
    }

    /// <summary>Amplitude of the <paramref name="frequency"/> component (Goertzel, Hann window).</summary>
    public static double ToneAmplitude(ReadOnlySpan<short> x, double frequency, int rate)
    {
        double w = 2 * Math.PI * frequency / rate;
        double coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0, windowSum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // The window fades both ends to zero, so a tone that does not fit a whole number of
            // cycles leaks little into other frequencies.
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            windowSum += hann;
            double s0 = x[i] * hann + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        // Rounding can leave a tiny negative power, whose root would be NaN. A tone of amplitude A
        // sums to A * windowSum / 2, hence the scaling.
        return 2 * Math.Sqrt(Math.Max(power, 0)) / windowSum;
    }

    /// <summary>Frequency from the count of rising zero crossings, interpolated between samples.</summary>
    public static double ZeroCrossingFrequency(ReadOnlySpan<short> x, int rate)
    {
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = 1; i < x.Length; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                // Between -300 and 100 the crossing lies 300 / 400 = 0.75 of the way.
                double t = i - 1 + (double)-x[i - 1] / (x[i] - x[i - 1]);
                if (first < 0)
                    first = t;
                else
                    crossings++;
                last = t;
            }
        }
        // The first crossing only starts the clock, so 11 crossings count as 10 periods. With
        // fewer than two the result is NaN.
        return crossings * rate / (last - first);
    }

    public static double Rms(ReadOnlySpan<short> x)
    {
        if (x.IsEmpty)
            return 0;
        double sum = 0;
        foreach (var v in x)
            sum += (double)v * v;
        return Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// The median pitch of the loud 40 ms frames of speech, by normalised autocorrelation between 60 and 400 Hz
    /// (every other sample of a 44,100 Hz signal is plenty for that range).
    /// </summary>
    public static double MedianPitch(ReadOnlySpan<short> x, int rate)
    {
        int frame = rate / 25, hop = rate / 50, minLag = rate / 400, maxLag = rate / 60;
        var pitches = new List<double>();
        double loud = Rms(x) * 0.7;
        // The room for maxLag keeps f[i + lag] inside the slice.
        for (int start = 0; start + frame + maxLag < x.Length; start += hop)
        {
            var f = x.Slice(start, frame + maxLag);
            if (Rms(f[..frame]) < loud)
                continue;
            double best = 0;
            int bestLag = 0;
            for (int lag = minLag; lag <= maxLag; lag++)
            {
                double c = 0, e1 = 0, e2 = 0;
                for (int i = 0; i < frame; i += 2)
                {
                    c += (double)f[i] * f[i + lag];
                    e1 += (double)f[i] * f[i];
                    e2 += (double)f[i + lag] * f[i + lag];
                }
                // Dividing by both energies keeps a louder stretch from winning by level alone;
                // the 1 avoids dividing by zero.
                double r = c / Math.Sqrt(e1 * e2 + 1);
                if (r > best)
                {
                    best = r;
                    bestLag = lag;
                }
            }
            // Weakly periodic frames, such as hiss, are left out. A lag of 252 at 44,100 Hz gives
            // 175 Hz.
            if (best > 0.5 && bestLag > 0)
                pitches.Add(rate / (double)bestLag);
        }
        pitches.Sort();
        return pitches.Count == 0 ? 0 : pitches[pitches.Count / 2];
    }
}
