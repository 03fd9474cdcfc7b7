/*
 * Covers the way from a string to placed glyphs. RichTextParser is tested for its styled runs and
 * colours, then TextLayout for wrapping, alignment, truncation, missing glyphs and bad input, and
 * last the Text component that keeps a layout between reads. The layout tests call TextLayout
 * directly and need no host; only the label test uses a UiFixture. Expected widths come from
 * TextLayout.MeasureWidth or the font's metrics, so they don't depend on fixed glyph sizes.
 */
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.UI.Typography;
using Font = Orbisvale.Engine.UI.Typography.Font;

namespace Orbisvale.Engine.Tests.UI;

public class TextTests
{
    private static readonly Color Orange = new(1f, 0xA5 / 255f, 0f, 1f);

    /// <summary>
    /// Each expected run reads text|style|colour, with the colour as RRGGBBAA or "-" when the run
    /// sets none. Runs are compared in order, and empty input gives no runs at all.
    /// </summary>
    public static TheoryData<string, string[]> RichCases => new()
    {
        { "plain", new[] { "plain|Normal|-" } },
        { "<b>bold</b> and <i>italic</i>", new[] { "bold|Bold|-", " and |Normal|-", "italic|Italic|-" } },
        { "<b><i>both</i></b>", new[] { "both|BoldAndItalic|-" } },
        { "<color=#FF0000>red</color>", new[] { "red|Normal|FF0000FF" } },
        { "<color=#00FF0080>half</color>", new[] { "half|Normal|00FF0080" } },
        { "<color=orange>o</color><color=\"cyan\">c</color>", new[] { "o|Normal|FFA500FF", "c|Normal|00FFFFFF" } },
        { "<b><color=#0000FF>Name</color></b>: hi", new[] { "Name|Bold|0000FFFF", ": hi|Normal|-" } },
        // nested colours return to the outer one
        { "<color=red>a<color=blue>b</color>c</color>", new[] { "a|Normal|FF0000FF", "b|Normal|0000FFFF", "c|Normal|FF0000FF" } },
        // not understood: kept as text; unclosed tags run to the end; stray closers stay
        { "a < b and <size=3>x", new[] { "a < b and <size=3>x|Normal|-" } },
        { "<color=#12>bad</color>", new[] { "<color=#12>bad</color>|Normal|-" } },
        { "<b>open", new[] { "open|Bold|-" } },
        { "x</b>", new[] { "x</b>|Normal|-" } },
        { "<B>upper</B>", new[] { "upper|Bold|-" } },
        { "", new string[0] },
    };

    /// <summary>
    /// Rounding comes before the cast because a channel such as 0xA5 / 255 may come back from the
    /// multiplication slightly under 165, which a bare cast would turn into 164.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";

    [Theory]
    [MemberData(nameof(RichCases))]
    public void Rich_text_parses_into_styled_runs(string input, string[] expected)
    {
        var runs = RichTextParser.Parse(input);
        // A run without a colour has null here, which is different from a run that is explicitly
        // white or black.
        Assert.Equal(expected, runs.Select(r => $"{r.Text}|{r.Style}|{(r.Color is { } c ? Hex(c) : "-")}"));
    }

    [Theory]
    [InlineData("white", "FFFFFFFF")]
    [InlineData("black", "000000FF")]
    [InlineData("grey", "808080FF")]
    [InlineData("red", "FF0000FF")]
    [InlineData("yellow", "FFFF00FF")]
    [InlineData("cyan", "00FFFFFF")]
    [InlineData("orange", "FFA500FF")]
    [InlineData("green", "008000FF")]
    [InlineData("blue", "0000FFFF")]
    public void Named_colours_are_known(string name, string hex)
    {
        Assert.True(RichTextParser.TryParseColor(name, out var c));
        Assert.Equal(hex, Hex(c));
        // Looked up in upper case to show that names ignore case; a failed lookup gives default,
        // which can't equal Orange.
        Assert.Equal(Orange, RichTextParser.TryParseColor("ORANGE", out var o) ? o : default);
    }

    /// <summary>
    /// The height of 1000 leaves room for the lines in these tests, so the width alone decides the
    /// outcome.
    /// </summary>
    private static TextLayoutSettings At(float width, TextAnchor a = TextAnchor.UpperLeft) => new(Font.Default, 40, width, 1000, a);

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_splits_only_words_wider_than_a_line()
    {
        var font = Font.Default;
        float space = font.Metrics(FontStyle.Normal).Advance(' ', 40);
        float word = TextLayout.MeasureWidth("word", font, 40);
        // room for exactly two words and a space
        var r = TextLayout.Layout("word word word word word", At(word * 2 + space + 1));
        // Five words at two to a line make lines of 2, 2 and 1.
        Assert.Equal(3, r.Lines.Count);
        Assert.All(r.Lines, l => Assert.True(l.Width <= word * 2 + space + 1.01f));
        // The space at which the line breaks is not counted: only the one between the two words
        // is.
        Assert.Equal(word * 2 + space, r.Lines[0].Width, 2);
        // Two steps of 40 down to the third line plus that line's own 40 give 120.
        Assert.Equal(2 * 40 + 40, r.PreferredHeight, 2);
        // The preferred width is that of the text on a single line, however narrow the rectangle
        // it was wrapped into.
        Assert.Equal(TextLayout.MeasureWidth("word word word word word", font, 40), r.PreferredWidth, 2);

        var longWord = TextLayout.Layout("abcdefghijklmnopqrstuvwxyz", At(word));
        Assert.True(longWord.Lines.Count > 3);
        // One glyph for each letter: splitting a word loses nothing and adds no hyphen.
        Assert.Equal("abcdefghijklmnopqrstuvwxyz".Length, longWord.Glyphs.Count);

        var hard = TextLayout.Layout("one\ntwo\n\nfour", At(5000));
        Assert.Equal(4, hard.Lines.Count);
        // The empty line between the two newlines takes up a full line, so "four" is at index 3
        // and starts at 120.
        Assert.Equal(3 * 40, hard.Lines[3].Y, 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void Alignment_places_lines_in_the_rectangle(TextAnchor a, float f)
    {
        var r = TextLayout.Layout("hi", new TextLayoutSettings(Font.Default, 40, 500, 300, a));
        float w = TextLayout.MeasureWidth("hi", Font.Default, 40);
        // The factor shares out the free width: none of it before the line for left, half for
        // centre, all for right.
        Assert.Equal((500 - w) * f, r.Lines[0].X, 2);
        // Anchors count in rows of three, so dividing by 3 gives the row, and 2 is the lower one.
        // There the single line of 40 starts at 300 - 40 = 260.
        float top = (int)a / 3 == 2 ? 300 - 40 : 0;
        Assert.Equal(top, r.Lines[0].Y, 2);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_line_spacing_spreads_them()
    {
        var s = new TextLayoutSettings(Font.Default, 40, 60, 100, VerticalOverflow: VerticalWrapMode.Truncate, LineSpacing: 1.5f);
        var r = TextLayout.Layout("a b c d e f", s);
        // lines at 0, 60, 120...: only those whose 40 units end by 100 stay
        Assert.Equal(2, r.Lines.Count);
        // The step is 40 * 1.5 = 60. This line ends at 60 + 40 = 100, exactly the height, so a
        // line that just fits is kept.
        Assert.Equal(60, r.Lines[1].Y, 2);
    }

    [Theory]
    [InlineData("I'm also the friend who'll make fun of the weird noise first.", true)]
    [InlineData("Short one", false)]
    public void An_ellipsis_ends_a_truncated_line_only_when_text_was_dropped(string text, bool dropped)
    {
        const float width = 400;
        // With lines of 30, a second one would end at 60, beyond the height of 40, so only one
        // line can stay.
        var s = new TextLayoutSettings(Font.Default, 30, width, 40, VerticalOverflow: VerticalWrapMode.Truncate, Ellipsis: true);
        var r = TextLayout.Layout(text, s);
        var line = Assert.Single(r.Lines);
        Assert.True(line.Width <= width + 0.01f, $"line of {line.Width} in {width}");
        // U+2026 is the single ellipsis character. It may appear only as the last glyph, and only
        // when text was left out.
        Assert.Equal(dropped, r.Glyphs[^1].Codepoint == 0x2026);
        Assert.DoesNotContain(r.Glyphs.Take(r.Glyphs.Count - 1), g => g.Codepoint == 0x2026);
        // The glyph's own right edge is checked besides the line's width, since the ellipsis must
        // fit inside the rectangle as drawn.
        float right = r.Glyphs[^1].X + r.Glyphs[^1].Advance;
        Assert.True(right <= width + 0.01f, $"last glyph ends at {right}");
    }

    [Fact]
    public void Any_unicode_is_laid_out_and_only_what_the_font_lacks_becomes_the_replacement_glyph()
    {
        var font = Font.Default;
        Assert.True(font.Metrics(FontStyle.Normal).HasGlyph('ж'));
        Assert.True(font.Metrics(FontStyle.Bold).HasGlyph('ж'));
        Assert.False(font.Metrics(FontStyle.Normal).HasGlyph(0x4F60)); // 你: not in DejaVu
        var r = TextLayout.Layout("Grüße ж ✓ 你 🌲", At(5000));
        var cps = r.Glyphs.Select(g => g.Codepoint).ToArray();
        Assert.Contains('ü', cps);
        Assert.Contains('ж', cps);
        Assert.Contains(0x2713, cps);
        // The two are the Chinese character and the emoji; the tick and the Cyrillic letter have
        // glyphs of their own.
        Assert.Equal(2, cps.Count(c => c == Font.ReplacementCodepoint));
        // The replacement affects glyphs only: the displayed text keeps the characters as they
        // were given.
        Assert.Equal("Grüße ж ✓ 你 🌲", r.DisplayedText);
        // the emoji is one glyph at the UTF-16 index where its surrogate pair starts
        Assert.Equal("Grüße ж ✓ 你 ".Length, r.Glyphs[^1].SourceIndex);
    }

    /// <summary>
    /// The cases are empty text, a size that is not a number, a negative width, a negative size
    /// with infinite width, and text of control characters, a noncharacter and half a surrogate
    /// pair.
    /// </summary>
    [Theory]
    [InlineData("", 40f, 100f)]
    [InlineData("text", float.NaN, 100f)]
    [InlineData("text", 40f, -5f)]
    [InlineData("text", -3f, float.PositiveInfinity)]
    [InlineData("\u0000\u0007\uFFFF\uD800", 40f, 100f)]
    public void Bad_input_lays_out_without_throwing(string text, float size, float width)
    {
        // The width also serves as the height, so a bad value reaches both dimensions.
        var r = TextLayout.Layout(text, new TextLayoutSettings(Font.Default, size, width, width));
        Assert.True(float.IsFinite(r.PreferredHeight) && float.IsFinite(r.PreferredWidth));
        Assert.All(r.Glyphs, g => Assert.True(float.IsFinite(g.X) && float.IsFinite(g.Y)));
    }

    [Fact]
    public void A_label_recomputes_its_layout_only_when_text_settings_or_size_change()
    {
        using var ui = new UiFixture();
        var t = Engine.UI.UIFactory.CreateText("T", ui.Root, "hello world");
        t.RectTransform.SizeDelta = new System.Numerics.Vector2(500, 200);
        var a = t.Layout;
        // Getting the same instance back shows that the second read did not lay the text out
        // again.
        Assert.Same(a, t.Layout);
        t.FontSize = 60;
        var b = t.Layout;
        Assert.NotSame(a, b);
        t.RectTransform.SizeDelta = new System.Numerics.Vector2(100, 200);
        Assert.NotSame(b, t.Layout);
        // "hello world" at size 60 can't fit in 100 units, so the new width must have been used.
        Assert.True(t.Layout.Lines.Count >= 2);
        // Null is stored as the empty string, and the step after it shows that a frame runs with
        // such a label.
        t.text = null!;
        Assert.Equal("", t.text);
        ui.Step();
    }
}
