/*
 * Turns a PNG into a flat array of RGB bytes by running ImageMagick twice, once for the size and
 * once for the raw pixels, then measures rectangles of it. Load is the way in, since the
 * constructor is private, and the array is not changed afterwards. The region methods clip their
 * rectangle to the picture, then read through Pixel.
 */
using System.Diagnostics;
using System.Globalization;

namespace Orbisvale.Testing;

/// <summary>An RGB picture read back from a PNG through ImageMagick, with region statistics for checks.</summary>
public sealed class ScreenPicture
{
    /// <summary>
    /// Row by row, three bytes a pixel without padding: pixel (x, y) starts at (y * Width + x) * 3.
    /// </summary>
    private readonly byte[] _rgb;

    private ScreenPicture(int width, int height, byte[] rgb, string path)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
        Path = path;
    }

    public int Width { get; }
    public int Height { get; }
    public string Path { get; }

    public static ScreenPicture Load(string png)
    {
        string size = Tool("identify", $"-format %w,%h {png}").Trim();
        var parts = size.Split(',');
        int w = int.Parse(parts[0], CultureInfo.InvariantCulture), h = int.Parse(parts[1], CultureInfo.InvariantCulture);
        // The raw pixels pass through a file beside the PNG, so that folder must be writable.
        string raw = png + ".rgb";
        Tool("convert", $"{png} -depth 8 rgb:{raw}");
        var bytes = File.ReadAllBytes(raw);
        File.Delete(raw);
        // Pixel's index arithmetic relies on this exact length: 1280x1100 must give 4,224,000
        // bytes.
        if (bytes.Length != w * h * 3)
            throw new InvalidDataException($"{png}: {bytes.Length} bytes for {w}x{h}");
        return new ScreenPicture(w, h, bytes, png);
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // Coordinates outside the picture read the nearest edge pixel: in a width of 100, x = 120
        // reads column 99.
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>Mean colour of a region (clamped to the picture).</summary>
    public (double R, double G, double B) Mean(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        // Clipping the start leaves the end in place: x = -5 with w = 10 covers columns 0 to 4.
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                var p = Pixel(xx, yy);
                r += p.R; g += p.G; b += p.B; n++;
            }
        // A region wholly outside gives black instead of dividing by zero.
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>How many distinct colours a region holds (text and icons give many; a flat panel one or two).</summary>
    public int DistinctColours(int x, int y, int w, int h)
    {
        var set = new HashSet<int>();
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                var p = Pixel(xx, yy);
                // One byte per channel, so two keys match only when all three channels do.
                set.Add(p.R << 16 | p.G << 8 | p.B);
            }
        return set.Count;
    }

    /// <summary>Share of the region's pixels that differ from the other picture's by more than a small margin.</summary>
    public double ChangedShare(ScreenPicture other, int x, int y, int w, int h)
    {
        int changed = 0, n = 0;
        // Only the area both pictures share is compared; beyond it, Pixel would repeat the smaller
        // one's edge.
        for (int yy = Math.Max(0, y); yy < Math.Min(Math.Min(Height, other.Height), y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Math.Min(Width, other.Width), x + w); xx++)
            {
                var a = Pixel(xx, yy);
                var b = other.Pixel(xx, yy);
                // The three channel differences are summed: 8 in each makes 24 and counts as
                // unchanged, 25 as changed.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24)
                    changed++;
                n++;
            }
        return n == 0 ? 0 : (double)changed / n;
    }

    /// <summary>
    /// Returns standard output; a non-zero exit code throws with the tool's error text.
    /// </summary>
    private static string Tool(string tool, string args)
    {
        var psi = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Bounded.WaitForExit(p, "the screenshot tool");
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {args}: {error}");
        return output;
    }
}
