using System.Numerics;

namespace Orbisvale.Engine.UI;

/// <summary>
/// An image whose plain colour runs from <see cref="From"/> to <see cref="To"/>: top to bottom, left to
/// right, or diagonally from the top-left corner. <see cref="Graphic.Color"/> tints both ends (white by
/// default), canvas groups fade it as any graphic. With a sprite, or filled, it draws as a plain image.
/// Corners are square.
/// </summary>
public sealed class GradientImage : Image
{
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.Black;
    public GradientDirection Direction { get; set; } = GradientDirection.Vertical;

    /// <summary>The gradient's own colour at a point of the rectangle, (0, 0) top-left to (1, 1) bottom-right.</summary>
    public Color ColorAt(Vector2 normalized)
    {
        float u = Math.Clamp(normalized.X, 0f, 1f), v = Math.Clamp(normalized.Y, 0f, 1f);
        float t = Direction switch
        {
            GradientDirection.Horizontal => u,
            GradientDirection.Diagonal => (u + v) / 2,
            _ => v,
        };
        return Color.Lerp(From, To, t);
    }

    internal override void Paint(IUIPainter painter, Vector2 size, Color color)
    {
        if (Sprite is not null || Type != ImageType.Simple)
        {
            base.Paint(painter, size, color);
            return;
        }
        if (!(size.X > 0) || !(size.Y > 0) || color.A <= 0) return;
        painter.FillGradient(new Rect(0, 0, size.X, size.Y),
            ColorAt(new Vector2(0, 0)) * color, ColorAt(new Vector2(1, 0)) * color,
            ColorAt(new Vector2(1, 1)) * color, ColorAt(new Vector2(0, 1)) * color);
    }
}
