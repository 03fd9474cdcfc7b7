using System.Numerics;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Engine.UI;

/// <summary>
/// What graphics draw with. Coordinates are canvas units in the graphic's rectangle with (0, 0) at its
/// top-left corner and Y down; the painter maps them to the screen. Colours arrive with every alpha
/// (graphic, tint, canvas groups) already multiplied in.
/// </summary>
public interface IUIPainter
{
    void FillRect(Rect r, Color color, float cornerRadius);
    /// <summary>A rectangle whose colour runs between its corners (top-left, top-right, bottom-right, bottom-left).</summary>
    void FillGradient(Rect r, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft);
    void DrawSprite(Sprite sprite, Rect source, Rect dest, Color color);
    /// <summary>A convex-or-fan polygon around <paramref name="center"/>, optionally textured (UVs from the sprite over <paramref name="bounds"/>).</summary>
    void FillFan(Vector2 center, ReadOnlySpan<Vector2> rim, Color color, Sprite? sprite, Rect bounds);
    void DrawText(TextLayoutResult layout, Font font, Vector2 offset, Color color);
}
