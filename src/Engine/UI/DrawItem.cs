using System.Numerics;

namespace Orbisvale.Engine.UI;

/// <summary>
/// A graphic as it is drawn this frame: its rectangle's size, three screen corners (pixels, Y up: top-left,
/// top-right, bottom-left), the clip rectangle on screen, the alpha of its canvas groups and whether rays stop at it.
/// </summary>
internal struct DrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;
    public Vector2 Size;
    public Vector2 TopLeft, TopRight, BottomLeft;
    public Rect Clip;
    public bool HasClip;
    public float Alpha;
    public bool BlocksRaycasts;
    public int SortingOrder;

    public readonly Vector2 BottomRight => TopRight + BottomLeft - TopLeft;

    /// <summary>Screen point to the graphic's rectangle space (0..1 across, 0..1 down from the top); false outside.</summary>
    public readonly bool TryGetUV(Vector2 p, out Vector2 uv)
    {
        var e1 = TopRight - TopLeft;
        var e2 = BottomLeft - TopLeft;
        float det = e1.X * e2.Y - e1.Y * e2.X;
        uv = default;
        if (MathF.Abs(det) < 1e-9f) return false;
        var d = p - TopLeft;
        float u = (d.X * e2.Y - d.Y * e2.X) / det;
        float v = (e1.X * d.Y - e1.Y * d.X) / det;
        uv = new Vector2(u, v);
        return u >= 0 && u <= 1 && v >= 0 && v <= 1;
    }

    public readonly Rect ScreenBounds()
    {
        var br = BottomRight;
        float x0 = MathF.Min(MathF.Min(TopLeft.X, TopRight.X), MathF.Min(BottomLeft.X, br.X));
        float x1 = MathF.Max(MathF.Max(TopLeft.X, TopRight.X), MathF.Max(BottomLeft.X, br.X));
        float y0 = MathF.Min(MathF.Min(TopLeft.Y, TopRight.Y), MathF.Min(BottomLeft.Y, br.Y));
        float y1 = MathF.Max(MathF.Max(TopLeft.Y, TopRight.Y), MathF.Max(BottomLeft.Y, br.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
