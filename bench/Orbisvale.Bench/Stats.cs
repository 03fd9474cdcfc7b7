using System.Diagnostics;

namespace Orbisvale.Bench;

/// <summary>The figures every benchmark prints: medians and percentiles of measured times.</summary>
internal static class Stats
{
    /// <summary>The middle value (the mean of the two middle ones for an even count); NaN for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        if (s.Length == 0) return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>The nearest-rank percentile, <paramref name="p"/> in 0..1; NaN for none.</summary>
    public static double Percentile(IEnumerable<double> values, double p)
    {
        // A percent given where a fraction is meant would silently print the maximum.
        if (p is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(p), p, "a fraction in 0..1");
        var s = values.Order().ToArray();
        if (s.Length == 0) return double.NaN;
        return s[(int)Math.Min(s.Length - 1, Math.Round(p * (s.Length - 1)))];
    }

    /// <summary>Runs <paramref name="action"/> <paramref name="warmups"/> times unmeasured, then
    /// <paramref name="runs"/> times, and gives the median duration in milliseconds.</summary>
    public static double MedianMs(int runs, int warmups, Action action)
    {
        for (int i = 0; i < warmups; i++) action();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return Median(times);
    }

    /// <summary>
    /// Times alternatives in turn, one run of each per round, so that load from other processes falls on
    /// all of them alike. Gives every alternative's run times in milliseconds, round by round.
    /// </summary>
    public static double[][] Interleaved(int runs, int warmups, params Action[] alternatives)
    {
        for (int i = 0; i < warmups; i++)
            foreach (var a in alternatives) a();
        var times = alternatives.Select(_ => new double[runs]).ToArray();
        for (int r = 0; r < runs; r++)
        {
            for (int k = 0; k < alternatives.Length; k++)
            {
                // The order turns each round: nobody always runs right after the same neighbour.
                int i = (k + r) % alternatives.Length;
                long t0 = Stopwatch.GetTimestamp();
                alternatives[i]();
                times[i][r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        return times;
    }
}
