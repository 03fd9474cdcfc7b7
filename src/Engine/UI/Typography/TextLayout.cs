/*
 * Turns styled runs into positioned glyphs in four passes. The runs are first flattened into one
 * list of items, each a character or a shaped glyph with its advance, while the displayed text is
 * built beside it. The items are then cut greedily into lines, held as index ranges into that
 * list. Truncation may next drop lines and insert an ellipsis item, and alignment finally places
 * what is left. Nothing is kept between calls, so the passes share only the item list, the line
 * ranges and the displayed text.
 */
using System.Text;

namespace Orbisvale.Engine.UI.Typography;

/// <summary>
/// Line breaking and alignment in the metrics of our TrueType reader (the same advances raylib's
/// MeasureTextEx uses, without its rounding). Breaks at spaces, between CJK characters, and inside a
/// word only when the word alone is wider than the line. Never throws for odd input: NaN or negative
/// sizes count as zero, unknown glyphs become the replacement glyph, control characters are dropped.
/// </summary>
public static class TextLayout
{
    private struct Item
    {
        public int Codepoint;
        public FontStyle Style;
        public Color? Color;
        /// <summary>
        /// UTF-16 offset into the displayed text of all runs together, not into the item's own run.
        /// </summary>
        public int Source;
        public float Advance;
        public bool IsSpace;
        public bool IsNewline;
        /// <summary>
        /// Set only for characters laid out one by one; shaped items leave it false and break only
        /// after spaces.
        /// </summary>
        public bool BreakBefore;
        /// <summary>
        /// Null when the codepoint is an ordinary character; when set, the codepoint is a glyph
        /// index in this face.
        /// </summary>
        public Font? Face;
        public float OffsetX;
        public float OffsetY;
    }

    public static TextLayoutResult Layout(string? text, TextLayoutSettings s, bool richText = true)
        => Layout(RichTextParser.Parse(text, richText), s);

    public static TextLayoutResult Layout(IReadOnlyList<RichTextRun> runs, TextLayoutSettings s)
    {
        var result = new TextLayoutResult();
        float size = Sane(s.FontSize);
        float width = Sane(s.Width), height = Sane(s.Height);
        // Only NaN and infinity become 1; zero or negative spacing is used as given.
        float spacing = float.IsFinite(s.LineSpacing) ? s.LineSpacing : 1f;
        float lineHeight = size * spacing;
        result.LineHeight = lineHeight;
        result.FontSize = size;

        var items = new List<Item>();
        var shown = new StringBuilder();
        foreach (var run in runs)
        {
            int skipTo = 0;
            var style = run.Style | s.BaseStyle;
            var metrics = s.Font.Metrics(style);
            var shaped = new Dictionary<int, int>();
            foreach (var (start, end) in TextShaper.Runs(run.Text)) shaped[start] = end;
            int at = 0;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int here = at;
                at += rune.Utf16SequenceLength;
                if (here < skipTo) continue;
                // When shaping fails, nothing was added and skipTo stays put, so the stretch is
                // laid out character by character below.
                if (shaped.TryGetValue(here, out var shapedEnd) && AddShaped(items, shown, run, style, s, size, here, shapedEnd))
                {
                    skipTo = shapedEnd;
                    continue;
                }
                int cp = rune.Value;
                int source = shown.Length;
                // Appended before the control checks, so dropped characters still take up an
                // offset and later Source values keep matching the displayed text. "\r\n" gives
                // two characters but one newline item.
                shown.Append(rune.ToString());
                if (cp == '\r') continue;
                if (cp == '\n') { items.Add(new Item { Codepoint = cp, Source = source, IsNewline = true }); continue; }
                if (cp == '\t')
                {
                    // A tab is a fixed four spaces wide, wherever it falls on the line.
                    items.Add(new Item { Codepoint = ' ', Style = style, Source = source, Advance = 4 * metrics.Advance(' ', size), IsSpace = true });
                    continue;
                }
                if (Rune.IsControl(rune)) continue;
                // The advance is measured on the substitute, but the break rule below uses the
                // original character, so an ideograph no font has still allows a break.
                int drawn = s.Font.Resolve(cp, style);
                bool space = Rune.IsWhiteSpace(rune);
                items.Add(new Item
                {
                    Codepoint = drawn, Style = style, Color = run.Color, Source = source,
                    Advance = s.Font.Advance(drawn, style, size), IsSpace = space, BreakBefore = IsIdeographic(cp),
                });
            }
        }
        result.DisplayedText = shown.ToString();
        if (size <= 0f) return result;

        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        // Lines as ranges of items; the widest unwrapped line is the preferred width.
        var lines = new List<(int start, int end, float width)>();
        float unwrappedWidth = 0, unwrappedLine = 0;
        int lineStart = 0;
        float lineWidth = 0;
        int lastBreak = -1; // index of the first item after a break opportunity
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.IsNewline)
            {
                // The range stops before the newline item, so an empty line has start equal to
                // end.
                lines.Add((lineStart, i, TrimmedWidth(items, lineStart, i)));
                unwrappedWidth = Math.Max(unwrappedWidth, unwrappedLine);
                unwrappedLine = 0;
                lineStart = i + 1; lineWidth = 0; lastBreak = -1;
                continue;
            }
            unwrappedLine += it.Advance;
            if (it.BreakBefore && i > lineStart) lastBreak = i;
            // Spaces never trigger a break and may hang past the edge. Requiring i > lineStart
            // leaves at least one item on each line, even at width 0. The 0.01 absorbs float
            // rounding.
            if (wrap && !it.IsSpace && lineWidth + it.Advance > width + 0.01f && i > lineStart)
            {
                // With "ab cd", advances of 10 and width 45, "d" would reach 50. lastBreak is 3,
                // so the line is items 0 to 2, trimmed to 20 wide, and "c" is carried over, making
                // lineWidth 10 before "d" is added.
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, breakAt, TrimmedWidth(items, lineStart, breakAt)));
                lineStart = breakAt;
                // spaces that caused the break do not start the next line
                while (lineStart < i && items[lineStart].IsSpace) lineStart++;
                lineWidth = 0;
                for (int k = lineStart; k < i; k++) lineWidth += items[k].Advance;
                lastBreak = -1;
            }
            lineWidth += it.Advance;
            if (it.IsSpace) lastBreak = i + 1;
        }
        // Added unconditionally, so empty text still has one line and a preferred height of one
        // font size.
        lines.Add((lineStart, items.Count, TrimmedWidth(items, lineStart, items.Count)));
        unwrappedWidth = Math.Max(unwrappedWidth, unwrappedLine);

        int count = lines.Count;
        // The last line counts its font size, not its line height: three lines at size 20 and
        // spacing 1.5 take 2 * 30 + 20 = 80.
        float total = count == 0 ? 0 : (count - 1) * lineHeight + size;
        // Both preferred sizes are set before truncation, so they describe the full text.
        result.PreferredWidth = unwrappedWidth;
        result.PreferredHeight = total;

        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = 0;
            while (fit < count && fit * lineHeight + size <= height + 0.01f) fit++;
            // Must run while lines still holds the dropped ranges, because fit < count is what
            // shows that text was left out. The cut is made to width even when lines may overflow
            // horizontally.
            if (s.Ellipsis && fit > 0 && fit < count) EndWithEllipsis(items, lines, fit - 1, width, s);
            count = fit;
            total = count == 0 ? 0 : (count - 1) * lineHeight + size;
        }

        // Alignment is read as a grid of three columns: value 5 gives column 2 (right) and row 1
        // (middle).
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float top = row switch { 0 => 0, 1 => (height - total) / 2f, _ => height - total };
        for (int l = 0; l < count; l++)
        {
            var (start, end, w) = lines[l];
            float x = col switch { 0 => 0, 1 => (width - w) / 2f, _ => width - w };
            float y = top + l * lineHeight;
            int srcStart = start < items.Count ? items[start].Source : shown.Length;
            int srcEnd = end < items.Count ? items[end].Source : shown.Length;
            result.Lines.Add(new TextLine(srcStart, srcEnd, x, y, w));
            float pen = x;
            for (int i = start; i < end; i++)
            {
                var it = items[i];
                if (it.IsNewline) continue;
                result.Glyphs.Add(new PlacedGlyph(it.Codepoint, pen, y, it.Advance, it.Style, it.Color, it.Source, l, it.Face, it.OffsetX, it.OffsetY));
                pen += it.Advance;
            }
        }
        return result;
    }

    /// <summary>
    /// Shapes text[start, end) of a run with the face that draws its first character and adds its glyphs in
    /// drawing order; false (nothing added) when no face has the script or HarfBuzz cannot be used.
    /// </summary>
    private static bool AddShaped(List<Item> items, StringBuilder shown, RichTextRun run, FontStyle style, TextLayoutSettings s, float size,
        int start, int end)
    {
        var text = run.Text[start..end];
        var face = s.Font.FaceFor(Rune.GetRuneAt(text, 0).Value, style);
        if (face is null || size <= 0) return false;
        var glyphs = TextShaper.Shape(face, style, text, size);
        if (glyphs is null) return false;
        // Text is appended only once shaping has succeeded; doing it earlier would duplicate it
        // when the caller falls back.
        int source = shown.Length;
        shown.Append(text);
        var indexed = TextShaper.IndexedFace(face, style);
        foreach (var g in glyphs)
        {
            bool space = g.Cluster < text.Length && text[g.Cluster] == ' ';
            items.Add(new Item
            {
                Codepoint = space ? ' ' : GlyphIndexFace.Base + g.Glyph, Style = style, Color = run.Color, Source = source + g.Cluster,
                Advance = g.Advance, IsSpace = space, Face = space ? null : indexed, OffsetX = g.OffsetX, OffsetY = g.OffsetY,
            });
        }
        return true;
    }

    /// <summary>Width of a single line of plain text, without wrapping.</summary>
    public static float MeasureWidth(string? text, Font font, float fontSize, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        // Adds plain advances without shaping, and tabs count as nothing here, so the result can
        // differ from Layout's.
        float size = Sane(fontSize), w = 0;
        foreach (var r in text.EnumerateRunes())
            if (!Rune.IsControl(r)) w += font.Advance(font.Resolve(r.Value, style), style, size);
        return w;
    }

    private const int EllipsisCodepoint = 0x2026;

    /// <summary>Cuts the last shown line so that "…" fits after it, to say that text was left out.</summary>
    private static void EndWithEllipsis(List<Item> items, List<(int start, int end, float width)> lines, int line, float width, TextLayoutSettings s)
    {
        var (start, end, _) = lines[line];
        var style = end > start ? items[end - 1].Style : s.BaseStyle;
        int drawn = s.Font.Resolve(EllipsisCodepoint, style);
        float dots = s.Font.Advance(drawn, style, Sane(s.FontSize));
        while (end > start && (items[end - 1].IsSpace || TrimmedWidth(items, start, end) + dots > width + 0.01f)) end--;
        int source = end < items.Count ? items[end].Source : (items.Count > 0 ? items[^1].Source : 0);
        var ellipsis = new Item { Codepoint = drawn, Style = style, Color = end > start ? items[end - 1].Color : null, Source = source, Advance = dots };
        // Inserted even if the loop emptied the line, so dots wider than the line stand alone.
        items.Insert(end, ellipsis);
        // every later range moves by the inserted item; only the cut line ends at it
        for (int l = line + 1; l < lines.Count; l++) lines[l] = (lines[l].start + 1, lines[l].end + 1, lines[l].width);
        lines[line] = (start, end + 1, TrimmedWidth(items, start, end + 1));
    }

    /// <summary>
    /// Trailing spaces are left out of the width so they don't shift centred or right-aligned text,
    /// though they stay in the range.
    /// </summary>
    private static float TrimmedWidth(List<Item> items, int start, int end)
    {
        while (end > start && items[end - 1].IsSpace) end--;
        float w = 0;
        for (int i = start; i < end; i++) w += items[i].Advance;
        return w;
    }

    private static bool IsIdeographic(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>
    /// Positive infinity also becomes 0, so it doesn't mean an unlimited width.
    /// </summary>
    private static float Sane(float v) => float.IsFinite(v) && v > 0 ? v : 0f;
}
