/*
 * Checks that GlyphAtlas rasterises the glyphs asked for, packs them into one texture without
 * overlap and keeps them when more are added. The atlas works in two phases: TryGet on an absent
 * glyph returns false and notes the request, Flush draws what was requested, and a second TryGet
 * returns the entry with its source rectangle. Test bodies run through HiddenWindow.Run on the
 * thread that owns the GL context, and the atlas is disposed there too, before the body ends.
 */
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.UI.Typography;
using Raylib_cs;
using Font = Orbisvale.Engine.UI.Typography.Font;

namespace Orbisvale.Engine.Tests.UI;

/// <summary>The glyph atlas needs a GL context: these open a hidden window on the display, when there is one.</summary>
[Collection(HiddenWindow.Collection)]
public class GlyphAtlasWindowTests
{
    [DesktopFact(Needs = DesktopNeed.Display)]
    public void Glyphs_are_rasterised_on_demand_and_the_atlas_is_extended_only_for_new_ones() => HiddenWindow.Run(() =>
    {
        Assert.True(Raylib.IsWindowReady());
        var atlas = new GlyphAtlas(Font.Default, FontStyle.Normal, 24);
        foreach (var c in "Hello") atlas.TryGet(c, out _);
        Assert.False(atlas.TryGet('H', out _)); // nothing before the first flush
        Assert.True(atlas.Flush());
        Assert.Equal(4, atlas.GlyphCount); // H e l o
        Assert.Equal(1, atlas.Rebuilds);
        Assert.True(atlas.TryGet('H', out var h) && h.Source.Width > 0);
        Assert.False(atlas.Flush()); // nothing new

        // Two misses are gathered before one flush, so the count goes from 4 to 6 while Rebuilds
        // rises only from 1 to 2.
        Assert.False(atlas.TryGet('ж', out _));
        Assert.False(atlas.TryGet(Font.ReplacementCodepoint, out _));
        Assert.True(atlas.Flush());
        Assert.Equal(6, atlas.GlyphCount);
        Assert.Equal(2, atlas.Rebuilds);
        Assert.True(atlas.TryGet('ж', out var zh) && zh.Source.Width > 0 && zh.Source.Height > 0);
        Assert.True(atlas.TryGet('H', out _)); // earlier glyphs survive the repack
        atlas.Dispose();
    });

    [DesktopFact(Needs = DesktopNeed.Display)]
    public void Text_in_other_scripts_and_emoji_is_drawn_from_the_system_fallback_fonts() => HiddenWindow.Run(() =>
    {
        // A separate Font built on the default's data, so that the fallbacks are added to this
        // instance and not to the shared Font.Default.
        var font = new Font("Sans", Font.Default.Data(FontStyle.Normal));
        Assert.Equal(Font.ReplacementCodepoint, font.Resolve('中', FontStyle.Normal)); // the shipped font alone
        Assert.True(Orbisvale.Engine.Platform.SystemFonts.AddFallbacks(font) >= 1, "no fallback fonts found: ./test installs fonts-noto-cjk and fonts-symbola");

        // Code points, not chars: U+1F600 does not fit in one char and is a surrogate pair in the
        // string laid out below.
        int[] wanted = ['中', '文', 'あ', '한', 0x1F600];
        var layout = TextLayout.Layout("中文 あ 한 \U0001F600", new TextLayoutSettings(font, 24, 0, 0, HorizontalOverflow: HorizontalWrapMode.Overflow), false);
        Assert.DoesNotContain(layout.Glyphs, g => g.Codepoint == Font.ReplacementCodepoint);
        Assert.All(layout.Glyphs.Where(g => g.Codepoint != ' '), g => Assert.True(g.Advance > 10, $"U+{g.Codepoint:X4} has no width"));

        var images = new List<(float W, float H)>();
        foreach (int cp in wanted)
        {
            var face = font.FaceFor(cp, FontStyle.Normal)!;
            // The glyph must come from a fallback face, so the atlas is built on that face and not
            // on the font itself.
            Assert.NotSame(font, face);
            var atlas = new GlyphAtlas(face, FontStyle.Normal, 32);
            // The result is dropped: this call only files the request that Flush then draws.
            atlas.TryGet(cp, out _);
            atlas.Flush();
            Assert.True(atlas.TryGet(cp, out var e) && e.Source.Width > 4 && e.Source.Height > 4, $"U+{cp:X4} was not rasterised");
            images.Add((e.Source.Width, e.Source.Height));
            atlas.Dispose();
        }
    });

    [DesktopFact(Needs = DesktopNeed.Display)]
    public void Every_glyph_asked_for_is_packed_without_overlaps_at_small_and_large_sizes() => HiddenWindow.Run(() =>
    {
        // Printable ASCII without the space (U+0021 to U+007E), Cyrillic U+0410 to U+044F and
        // Greek U+03B1 to U+03C9, cut down to what the bold face has. The space is left out
        // because each glyph here must have a non-empty rectangle.
        var cps = Enumerable.Range(0x21, 94).Concat(Enumerable.Range(0x410, 64)).Concat(Enumerable.Range(0x3B1, 25))
            .Where(c => Font.Default.Metrics(FontStyle.Bold).HasGlyph(c)).ToArray();
        foreach (int size in new[] { 9, 21, 120 })
        {
            var atlas = new GlyphAtlas(Font.Default, FontStyle.Bold, size);
            foreach (var c in cps) atlas.TryGet(c, out _);
            atlas.Flush();
            var rects = new List<Rectangle>();
            foreach (var c in cps)
            {
                Assert.True(atlas.TryGet(c, out var e), $"U+{c:X4} missing at {size}px");
                Assert.True(e.Source.Width > 0 && e.Source.Height > 0, $"U+{c:X4} empty at {size}px");
                Assert.True(e.Source.X >= 0 && e.Source.Y >= 0 && e.Source.X + e.Source.Width <= atlas.Texture.Width && e.Source.Y + e.Source.Height <= atlas.Texture.Height);
                rects.Add(e.Source);
            }
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var a = rects[i]; var b = rects[j];
                    // Strict comparisons let neighbours touch: a place at x 0 with width 10 and
                    // one at x 10 do not overlap.
                    bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                    Assert.False(overlap, $"glyphs {i} and {j} overlap at {size}px");
                }
            atlas.Dispose();
        }
    });

    /// <summary>
    /// Three texts, two styles and 41 sizes (10, 13 and so on up to 130) give 246 atlases, each
    /// filled and disposed on its own.
    /// </summary>
    [DesktopFact(Needs = DesktopNeed.Display)]
    public void A_few_tall_glyphs_at_a_large_size_all_get_their_own_place_in_the_atlas() => HiddenWindow.Run(() =>
    {
        // Raylib's own packer sized its image from the font size and dropped glyphs in this case.
        foreach (var text in new[] { "Chat with Mia", "20:32 ✓✓ Hi, I'm Sam", "Let's chat|Mj({[]})" })
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
        for (int size = 10; size <= 130; size += 3)
            AssertEveryGlyphHasItsOwnPlace(text, style, size);
    });

    private static void AssertEveryGlyphHasItsOwnPlace(string text, FontStyle style, int size)
    {
        {
            var atlas = new GlyphAtlas(Font.Default, style, size);
            foreach (var c in text) atlas.TryGet(c, out _);
            Assert.True(atlas.Flush());
            var rects = new List<Rectangle>();
            // Distinct matters: a repeated letter returns the same rectangle twice, and the pair
            // check would report it as overlapping itself.
            foreach (var c in text.Distinct())
            {
                Assert.True(atlas.TryGet(c, out var e), $"'{text}' at {size} px: no place for '{c}'");
                // The space must have an entry, but its rectangle may be empty.
                if (c != ' ') Assert.True(e.Source.Width > 0 && e.Source.Height > 0, $"'{text}' at {size} px: empty place for '{c}'");
                Assert.True(e.Source.X >= 0 && e.Source.Y >= 0);
                Assert.True(e.Source.X + e.Source.Width <= atlas.Texture.Width && e.Source.Y + e.Source.Height <= atlas.Texture.Height, $"'{text}' at {size} px: '{c}' outside the atlas");
                rects.Add(e.Source);
            }
            for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i]; var b = rects[j];
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                // Places of zero width are let off: one at x 5 inside a place from 0 to 10 can
                // pass the comparisons above without covering anything.
                Assert.False(overlap && a.Width > 0 && b.Width > 0, $"'{text}' at {size} px: glyph places {i} and {j} overlap");
            }
            atlas.Dispose();
        }
    }
}
