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
}
