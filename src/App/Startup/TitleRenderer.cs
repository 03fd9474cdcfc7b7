/*
 * Draws a ring, a title and an optional subtitle around the window's centre, all sized by the DPI
 * scale.
 */
using Orbisvale.Engine.Hosting;
using Raylib_cs;

namespace Orbisvale.Scripts;

/// <summary>Draws the app's name and version in the middle of the window (the start-up screen until the shell lands).</summary>
public sealed class TitleRenderer : IFrameRenderer
{
    public string Title { get; set; } = "Orbisvale";

    public string Subtitle { get; set; } = "";

    public void Draw(RenderContext context)
    {
        // A scale of zero or less counts as 1, so the text keeps a size; at 1.5 the title is 66
        // pixels high.
        float scale = context.DpiScale > 0 ? context.DpiScale : 1f;
        int titleSize = (int)(44 * scale);
        int subSize = (int)(18 * scale);
        int cx = context.WidthPixels / 2;
        int cy = context.HeightPixels / 2;

        int ring = (int)(64 * scale);
        Raylib.DrawCircle(cx, cy - ring - titleSize, ring, new Color(92, 124, 250, 255));
        // Painted over the first circle, so the order matters: it leaves a ring as wide as 28% of
        // the radius.
        Raylib.DrawCircle(cx, cy - ring - titleSize, ring * 0.72f, new Color(18, 20, 26, 255));

        int w = Raylib.MeasureText(Title, titleSize);
        Raylib.DrawText(Title, cx - w / 2, cy - titleSize / 2, titleSize, new Color(236, 238, 245, 255));
        if (Subtitle.Length > 0)
        {
            int sw = Raylib.MeasureText(Subtitle, subSize);
            Raylib.DrawText(Subtitle, cx - sw / 2, cy + titleSize, subSize, new Color(150, 156, 172, 255));
        }
    }
}
