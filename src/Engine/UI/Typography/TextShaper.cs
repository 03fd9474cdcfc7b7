using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orbisvale.Engine.UI.Typography;

/// <summary>
/// Shapes the scripts whose letters change with their neighbours (Devanagari and the other Indic scripts,
/// Arabic, Hebrew, Thai...) with HarfBuzz: conjuncts, vowel signs placed around their consonant, Arabic
/// letters joined and written right to left. Latin, Cyrillic, Greek and CJK keep the simple per-character path.
/// </summary>
public static class TextShaper
{
    /// <summary>One shaped glyph: its index in the face, its advance and offset in pixels, and its character's index in the shaped text.</summary>
    public readonly record struct ShapedGlyph(int Glyph, float Advance, float OffsetX, float OffsetY, int Cluster);

    private sealed class Shaping(HarfBuzzSharp.Blob blob, HarfBuzzSharp.Face face, HarfBuzzSharp.Font font)
    {
        public HarfBuzzSharp.Blob Blob { get; } = blob;
        public HarfBuzzSharp.Face Face { get; } = face;
        public HarfBuzzSharp.Font Font { get; } = font;
        public Lock Gate { get; } = new();
    }

    private static readonly ConditionalWeakTable<byte[], Shaping> Faces = new();
    private static readonly ConcurrentDictionary<(int, int), Font> Indexed = new();

    /// <summary>Whether a character belongs to a script that needs shaping.</summary>
    public static bool NeedsShaping(int cp) =>
        cp is >= 0x0590 and <= 0x08FF      // Hebrew, Arabic, Syriac, Thaana, N'Ko, Samaritan, Arabic supplements
            or >= 0x0900 and <= 0x0DFF     // Devanagari to Sinhala
            or >= 0x0E00 and <= 0x0EFF     // Thai, Lao
            or >= 0x0F00 and <= 0x0FFF     // Tibetan
            or >= 0x1000 and <= 0x109F     // Myanmar
            or >= 0x1780 and <= 0x17FF     // Khmer
            or >= 0xA8E0 and <= 0xA8FF     // Devanagari extended
            or >= 0xFB1D and <= 0xFDFF     // Hebrew and Arabic presentation forms
            or >= 0xFE70 and <= 0xFEFF;

    /// <summary>Characters that stay inside a shaped run: joiners, combining marks.</summary>
    public static bool JoinsRun(int cp) => cp is 0x200C or 0x200D or >= 0x0300 and <= 0x036F;

    public static bool IsRightToLeft(int cp) => cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    /// <summary>The face that draws glyphs of <paramref name="face"/> by index (see <see cref="GlyphIndexFace"/>).</summary>
    public static Font IndexedFace(Font face, FontStyle style) =>
        Indexed.GetOrAdd((face.Id, (int)style & 3), _ => new Font(face.Name + " (glyphs)", GlyphIndexFace.Remap(face.Data(style))));

    /// <summary>
    /// Shapes <paramref name="text"/> in <paramref name="face"/> at <paramref name="fontSize"/> (raylib's convention:
    /// ascender to descender). Glyphs come in the order they are drawn, left to right, so a right-to-left run
    /// comes reversed. Null when HarfBuzz cannot be used here.
    /// </summary>
    public static List<ShapedGlyph>? Shape(Font face, FontStyle style, string text, float fontSize)
    {
        Shaping shaping;
        try
        {
            shaping = Faces.GetValue(face.Data(style), Open);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            return null;
        }
        var metrics = face.Metrics(style);
        float scale = metrics.UnitScale * fontSize; // pixels per font unit
        lock (shaping.Gate)
        {
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(text);
            buffer.GuessSegmentProperties();
            shaping.Font.Shape(buffer);
            var infos = buffer.GlyphInfos;
            var positions = buffer.GlyphPositions;
            var glyphs = new List<ShapedGlyph>(infos.Length);
            for (int i = 0; i < infos.Length; i++)
            {
                var p = positions[i];
                // HarfBuzz's y grows upwards; ours downwards.
                glyphs.Add(new ShapedGlyph((int)infos[i].Codepoint, p.XAdvance * scale, p.XOffset * scale, -p.YOffset * scale, (int)infos[i].Cluster));
            }
            return glyphs;
        }
    }

    private static Shaping Open(byte[] data)
    {
        // HarfBuzz keeps reading the face's bytes: a copy outside the managed heap, which a collection never
        // moves (shaping came out wrong once the collector had compacted a managed copy), freed with the blob.
        var bytes = System.Runtime.InteropServices.Marshal.AllocHGlobal(data.Length);
        System.Runtime.InteropServices.Marshal.Copy(data, 0, bytes, data.Length);
        var blob = new HarfBuzzSharp.Blob(bytes, data.Length, HarfBuzzSharp.MemoryMode.ReadOnly,
            () => System.Runtime.InteropServices.Marshal.FreeHGlobal(bytes));
        var face = new HarfBuzzSharp.Face(blob, 0);
        var font = new HarfBuzzSharp.Font(face);
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        return new Shaping(blob, face, font);
    }

    /// <summary>The runs to shape in a line of text: [start, end) UTF-16 ranges, spaces between shaped words included.</summary>
    public static IEnumerable<(int Start, int End)> Runs(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            var r = Rune.GetRuneAt(text, i);
            if (!NeedsShaping(r.Value)) { i += r.Utf16SequenceLength; continue; }
            int start = i, end = i;
            while (i < text.Length)
            {
                var q = Rune.GetRuneAt(text, i);
                if (NeedsShaping(q.Value) || JoinsRun(q.Value)) { i += q.Utf16SequenceLength; end = i; continue; }
                // A space goes with the run when a shaped word follows it (so right-to-left words keep their order).
                int j = i;
                while (j < text.Length && text[j] == ' ') j++;
                if (j > i && j < text.Length && NeedsShaping(Rune.GetRuneAt(text, j).Value)) { i = j; continue; }
                break;
            }
            yield return (start, end);
            i = end;
        }
    }
}
