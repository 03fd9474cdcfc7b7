using Orbisvale.Engine.UI.Rendering;
using Orbisvale.Engine.UI.Typography;
using Raylib_cs;
using Font = Orbisvale.Engine.UI.Typography.Font;

namespace Orbisvale.Engine.Tests.UI;

/// <summary>The glyph atlas needs a GL context: these open a hidden window on the display, when there is one.</summary>
public class GlyphAtlasWindowTests
{
    public sealed class DisplayFactAttribute : FactAttribute
    {
        public DisplayFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (./test runs under xvfb-run)";
        }
    }

    [DisplayFact]
    public void Glyphs_are_rasterised_on_demand_and_the_atlas_is_extended_only_for_new_ones()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "atlas test");
        try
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

            Assert.False(atlas.TryGet('ж', out _));
            Assert.False(atlas.TryGet(Font.ReplacementCodepoint, out _));
            Assert.True(atlas.Flush());
            Assert.Equal(6, atlas.GlyphCount);
            Assert.Equal(2, atlas.Rebuilds);
            Assert.True(atlas.TryGet('ж', out var zh) && zh.Source.Width > 0 && zh.Source.Height > 0);
            Assert.True(atlas.TryGet('H', out _)); // earlier glyphs survive the repack
            atlas.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
