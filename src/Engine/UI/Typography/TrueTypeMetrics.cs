/*
 * Parses the font once in the constructor and answers later queries from two lookups: codepoint to
 * glyph index, and glyph index to advance in font units. The table directory gives the offsets,
 * hhea and maxp give the counts needed to read hmtx, and ReadCmap picks one Unicode subtable and
 * hands it to the reader for its format. Advance then joins both lookups and scales the result to
 * pixels. The byte array is not kept after construction.
 */
using System.Buffers.Binary;

namespace Orbisvale.Engine.UI.Typography;

/// <summary>
/// Reads the few TrueType tables that text layout needs (cmap, hhea, hmtx) straight from the font
/// bytes, so that layout, wrapping and "does the font have this glyph" work without a window or GPU.
/// Sizes follow raylib's convention: a font size is the ascender-to-descender height in pixels.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly Dictionary<int, ushort> _cmap = new();
    /// <summary>
    /// Indexed by glyph, in font units; multiply by UnitScale and the font size to get pixels.
    /// </summary>
    private readonly ushort[] _advances;

    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    /// <summary>Units per pixel of font size: 1 / (ascent - descent).</summary>
    public float UnitScale { get; }

    /// <summary>
    /// Throws InvalidDataException when a needed table or a Unicode cmap is missing; offsets that
    /// point outside the data make the span reads throw instead.
    /// </summary>
    public TrueTypeMetrics(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var tables = ReadTableDirectory(data);
        if (!tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx)
            || !tables.TryGetValue("cmap", out var cmap) || !tables.TryGetValue("maxp", out var maxp))
            throw new InvalidDataException("font lacks hhea, hmtx, cmap or maxp");

        Ascent = I16(data, hhea + 4);
        Descent = I16(data, hhea + 6);
        LineGap = I16(data, hhea + 8);
        int numberOfHMetrics = U16(data, hhea + 34);
        GlyphCount = U16(data, maxp + 4);
        // Descent is normally negative, so the subtraction adds the two heights. Ascent 800 and
        // descent -200 give 1/1000, and an advance of 500 at size 20 is then 10 pixels. The lower
        // bound of 1 prevents a division by zero.
        UnitScale = 1f / Math.Max(1, Ascent - Descent);

        // hmtx stores four-byte entries, advance first, for only the first numberOfHMetrics
        // glyphs. The remaining glyphs repeat the last advance, as fonts with equal widths rely
        // on.
        _advances = new ushort[Math.Max(GlyphCount, numberOfHMetrics)];
        ushort last = 0;
        for (int g = 0; g < _advances.Length; g++)
        {
            if (g < numberOfHMetrics) last = U16(data, hmtx + g * 4);
            _advances[g] = last;
        }
        ReadCmap(data, cmap);
    }

    /// <summary>
    /// Glyph 0 is the font's missing-glyph shape, so a mapping to it does not count as having the
    /// character.
    /// </summary>
    public bool HasGlyph(int codepoint) => _cmap.TryGetValue(codepoint, out var g) && g != 0;

    public IEnumerable<int> Codepoints => _cmap.Keys;

    /// <summary>Advance of a codepoint at the given font size (pixels); 0 when the font lacks it.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        if (!_cmap.TryGetValue(codepoint, out var g) || g >= _advances.Length) return 0f;
        return _advances[g] * UnitScale * fontSize;
    }

    /// <summary>Distance from the top of a line box to the baseline at the given size.</summary>
    public float BaselineOffset(float fontSize) => Ascent * UnitScale * fontSize;

    /// <summary>
    /// Picks a subtable for Unicode (platform 0, or platform 3 with encoding 1 or 10). Format 12
    /// wins over format 4 wherever it stands in the list, because format 4 reaches only 16-bit
    /// codepoints; among equals the first is kept.
    /// </summary>
    private void ReadCmap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = (int)U32(d, rec + 4);
            int sub = cmap + offset;
            if (sub + 2 > d.Length) continue;
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode cmap");
        if (bestFormat == 12) ReadFormat12(d, best); else ReadFormat4(d, best);
    }

    private void ReadFormat4(byte[] d, int sub)
    {
        int segX2 = U16(d, sub + 6);
        // Four parallel arrays with one 16-bit entry per segment; segX2 is the length of each in
        // bytes. The extra 2 skips a padding word between the end codes and the start codes.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = I16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int rangeOffset = U16(d, rangeAt);
            // 0xFFFF is left out because the format's closing segment uses it as an end marker.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: codepoint 61440 with delta 4099 gives 65539, which is
                // glyph 3.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts in bytes from the position of its own entry: an entry at
                    // 100 holding 8 puts the third character of the segment at 112.
                    int at = rangeAt + rangeOffset + (c - start) * 2;
                    if (at + 2 > d.Length) continue;
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _cmap[c] = (ushort)glyph;
            }
        }
    }

    /// <summary>
    /// Each 12-byte group maps a run of codepoints to consecutive glyphs: a group starting at
    /// 0x1F600 with glyph 500 gives 0x1F602 glyph 502. The counters are long so that an end near
    /// the uint maximum cannot wrap the loop, and the cap at 0x10FFFF stops it at the end of
    /// Unicode.
    /// </summary>
    private void ReadFormat12(byte[] d, int sub)
    {
        long groups = U32(d, sub + 12);
        for (long i = 0; i < groups; i++)
        {
            int g = sub + 16 + (int)i * 12;
            long start = U32(d, g), end = U32(d, g + 4), glyph = U32(d, g + 8);
            for (long c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) _cmap[(int)c] = (ushort)(glyph + (c - start));
        }
    }

    /// <summary>
    /// Maps each four-letter tag to its table's offset from 16-byte records after a 12-byte header.
    /// A directory cut short ends the loop quietly, and the constructor then reports the tables it
    /// misses.
    /// </summary>
    private static Dictionary<string, int> ReadTableDirectory(byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException("not a font");
        int n = U16(d, 4);
        var result = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > d.Length) break;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            result[tag] = (int)U32(d, rec + 8);
        }
        return result;
    }

    /// <summary>
    /// TrueType numbers are big-endian, and AsSpan throws when a read would leave the array.
    /// </summary>
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static short I16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
