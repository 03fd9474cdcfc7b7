using System.Text;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI.Typography;
using Font = Orbisvale.Engine.UI.Typography.Font;

namespace Orbisvale.Engine.Tests.UI;

/// <summary>Scripts whose letters change with their neighbours, laid out with HarfBuzz and the system's fonts.</summary>
public sealed class TextShapingTests
{
    private static readonly Lazy<Font> WithFallbacks = new(() =>
    {
        var font = new Font("Sans", Font.Default.Data(FontStyle.Normal));
        SystemFonts.AddFallbacks(font);
        return font;
    });

    internal static Font Sans => WithFallbacks.Value;

    private static TextLayoutResult Lay(string text) =>
        TextLayout.Layout(text, new TextLayoutSettings(Sans, 24, 0, 0, HorizontalOverflow: HorizontalWrapMode.Overflow), false);

    private static int Runes(string s) => s.EnumerateRunes().Count();

    [Theory]
    // क्ष: ka, virama, ssa make one conjunct; स्ते: sa, virama, ta, e-sign
    [InlineData("क्ष")]
    [InlineData("नमस्ते")]
    // Bengali and Tamil conjuncts
    [InlineData("ক্ষ")]
    public void An_Indic_conjunct_is_drawn_as_fewer_glyphs_than_its_characters(string text)
    {
        Assert.NotNull(Sans.FaceFor(text[0], FontStyle.Normal));
        var layout = Lay(text);
        Assert.All(layout.Glyphs, g => Assert.True(GlyphIndexFace.IsGlyphIndex(g.Codepoint), $"U+{g.Codepoint:X} was not shaped"));
        Assert.True(layout.Glyphs.Count < Runes(text), $"{layout.Glyphs.Count} glyphs for {Runes(text)} characters");
        Assert.All(layout.Glyphs, g => Assert.NotNull(g.Face));
    }

    [Fact]
    public void A_vowel_sign_written_before_its_consonant_is_drawn_left_of_it()
    {
        // कि: ka then the i-sign, which stands to the left of the ka.
        var layout = Lay("कि");
        Assert.Equal(2, layout.Glyphs.Count);
        var sign = layout.Glyphs.Single(g => g.SourceIndex == 0 && g.X == layout.Glyphs.Min(x => x.X));
        Assert.Equal(0, layout.Glyphs.IndexOf(sign));
    }

    [Fact]
    public void Arabic_letters_take_their_joined_forms_and_run_right_to_left()
    {
        // The same letter (beh) alone and at the start, middle and end of a word: four different glyphs.
        var alone = Lay("ب").Glyphs.Single().Codepoint;
        var word = Lay("ببب").Glyphs;
        Assert.Equal(3, word.Count);
        Assert.DoesNotContain(word, g => g.Codepoint == alone);
        Assert.Equal(3, word.Select(g => g.Codepoint).Distinct().Count());
        // Drawn left to right, the last letter comes first.
        Assert.Equal(new[] { 2, 1, 0 }, word.OrderBy(g => g.X).Select(g => g.SourceIndex));

        // Two words keep their order read from the right.
        var phrase = Lay("مرحبا بالعالم");
        var first = phrase.Glyphs.Where(g => g.SourceIndex < 5).Average(g => g.X);
        var second = phrase.Glyphs.Where(g => g.SourceIndex > 5).Average(g => g.X);
        Assert.True(first > second, "the first word is not on the right");
    }

    [Fact]
    public void Latin_and_CJK_keep_one_glyph_per_character_and_mixed_text_keeps_both()
    {
        var latin = Lay("Hello 中文");
        Assert.Equal("Hello中文".Length, latin.Glyphs.Count(g => g.Codepoint != ' '));
        Assert.DoesNotContain(latin.Glyphs, g => GlyphIndexFace.IsGlyphIndex(g.Codepoint));

        var mixed = Lay("Hi नमस्ते!");
        Assert.Equal("Hi नमस्ते!", mixed.DisplayedText);
        Assert.Contains(mixed.Glyphs, g => g.Codepoint == 'H');
        Assert.Contains(mixed.Glyphs, g => g.Codepoint == '!');
        Assert.Contains(mixed.Glyphs, g => GlyphIndexFace.IsGlyphIndex(g.Codepoint));
        // Left to right as laid out: the Latin after the shaped word starts where it ends (a mark has no advance).
        Assert.True(mixed.Glyphs.Single(g => g.Codepoint == '!').X >= mixed.Glyphs.Where(g => GlyphIndexFace.IsGlyphIndex(g.Codepoint)).Max(g => g.X), string.Join(" ", mixed.Glyphs.Select(g => $"{g.Codepoint:X}@{g.X:0.0}/{g.Advance:0.0}")));
    }

    [Fact]
    public void The_glyph_index_face_maps_each_glyph_to_its_private_use_character()
    {
        var face = Sans.FaceFor('क', FontStyle.Normal)!;
        var indexed = TextShaper.IndexedFace(face, FontStyle.Normal);
        var m = indexed.Metrics(FontStyle.Normal);
        Assert.True(m.HasGlyph(GlyphIndexFace.Base + 1));
        Assert.True(m.HasGlyph(GlyphIndexFace.Base + face.Metrics(FontStyle.Normal).GlyphCount - 1));
        Assert.False(m.HasGlyph(GlyphIndexFace.Base + face.Metrics(FontStyle.Normal).GlyphCount));
        Assert.Same(indexed, TextShaper.IndexedFace(face, FontStyle.Normal));
    }
}
