/*
 * Draws a sprite or a flat colour into a rectangle, whole or partly filled, and reports the
 * sprite's size to layout. Paint takes the rectangle's size and the final colour, narrows the
 * target to the sprite's aspect when asked, then either cuts target and sprite source by the same
 * fraction or hands over to PaintRadial, which builds a fan of border points with EdgePoint.
 * DrawKey hashes the image's own inputs to that drawing, so a new property that changes the
 * picture belongs in it too.
 */
using System.Numerics;

namespace Orbisvale.Engine.UI;

/// <summary>
/// A sprite or, without one, a plain colour, tinted by <see cref="Graphic.Color"/>. Simple images fill
/// their rectangle (keeping the sprite's aspect when asked); filled images show
/// <see cref="FillAmount"/> of it, horizontally, vertically or as a radial sweep (progress bars, voice
/// bubbles). <see cref="CornerRadius"/> rounds the corners of plain and horizontally filled images.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// NaN and infinities leave the old value in place; anything else is clamped, so 1.3 is stored
    /// as 1. The painting code relies on the 0 to 1 range.
    /// </summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { if (float.IsFinite(value)) _fillAmount = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>
    /// The sprite enters by reference identity, not by its contents.
    /// </summary>
    internal override int DrawKey => HashCode.Combine(
        Sprite is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Sprite),
        Type, FillMethod, FillOrigin, FillClockwise, PreserveAspect, CornerRadius, _fillAmount);

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    /// <summary>
    /// Without a sprite this is 0, a real request for no width, unlike the -1 below, which means no
    /// opinion.
    /// </summary>
    public float PreferredWidth => Sprite?.Rect.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => Sprite?.Rect.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public void SetNativeSize()
    {
        if (Sprite is { } s) RectTransform.SizeDelta = s.Rect.Size;
    }

    internal override void Paint(IUIPainter painter, Vector2 size, Color color)
    {
        // The negated comparisons also reject NaN, which a plain "less than or equal" test would
        // let through to the divisions below.
        if (!(size.X > 0) || !(size.Y > 0) || color.A <= 0) return;
        var full = new Rect(0, 0, size.X, size.Y);
        var dest = full;
        if (Sprite is { } sp && PreserveAspect && sp.Rect.Width > 0 && sp.Rect.Height > 0)
        {
            // A 200 by 100 sprite in a 300 by 100 rectangle has aspect 2 against 3, so the width
            // shrinks to 200 and X becomes 50 to centre it.
            float aspect = sp.Rect.Width / sp.Rect.Height;
            if (size.X / size.Y > aspect) { float w = size.Y * aspect; dest = new Rect((size.X - w) / 2, 0, w, size.Y); }
            else { float h = size.X / aspect; dest = new Rect(0, (size.Y - h) / 2, size.X, h); }
        }
        float radius = Math.Clamp(float.IsFinite(CornerRadius) ? CornerRadius : 0, 0, Math.Min(dest.Width, dest.Height) / 2);

        if (Type == ImageType.Filled && FillMethod == FillMethod.Radial360)
        {
            PaintRadial(painter, dest, color);
            return;
        }
        var src = Sprite?.Rect ?? Rect.Zero;
        if (Type == ImageType.Filled)
        {
            float f = _fillAmount;
            if (f <= 0) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                // Target and source lose the same share on the same side, so the sprite is
                // revealed, not squeezed. At 0.25 of a width of 200, filling from the right gives
                // a strip 50 wide at X 150.
                float w = dest.Width * f;
                bool fromRight = FillOrigin == 1;
                dest = new Rect(fromRight ? dest.XMax - w : dest.X, dest.Y, w, dest.Height);
                if (Sprite is not null) src = new Rect(fromRight ? src.XMax - src.Width * f : src.X, src.Y, src.Width * f, src.Height);
            }
            else
            {
                // Y runs down, so a fill from the bottom starts at YMax - h: half of a height of
                // 80 begins at 40.
                float h = dest.Height * f;
                bool fromTop = FillOrigin == 1;
                dest = new Rect(dest.X, fromTop ? dest.Y : dest.YMax - h, dest.Width, h);
                if (Sprite is not null) src = new Rect(src.X, fromTop ? src.Y : src.YMax - src.Height * f, src.Width, src.Height * f);
            }
            // The strip may be thinner than the whole image; one 10 wide allows a radius of 5 at
            // most.
            radius = Math.Min(radius, Math.Min(dest.Width, dest.Height) / 2);
        }
        if (Sprite is { } s) painter.DrawSprite(s, src, dest, color);
        else painter.FillRect(dest, color, radius);
    }

    private void PaintRadial(IUIPainter painter, Rect r, Color color)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        var c = r.Center;
        // angles in screen space (Y down): 0 = right, 90 = down
        float start = FillOrigin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
        // With Y down, growing angles turn clockwise on screen; a negative sweep turns the other
        // way.
        float sweep = 360f * f * (FillClockwise ? 1 : -1);
        // Steps cover at most 6 degrees each: a fill of 0.25 sweeps 90 degrees in 15 steps, giving
        // 16 points.
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        Span<Vector2> rim = steps + 1 <= 128 ? stackalloc Vector2[steps + 1] : new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (start + sweep * i / steps) * MathF.PI / 180f;
            rim[i] = EdgePoint(r, c, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        painter.FillFan(c, rim, color, Sprite, r);
    }

    /// <summary>Where a ray from the centre leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, Vector2 c, Vector2 dir)
    {
        float hx = r.Width / 2, hy = r.Height / 2;
        // The ray meets a vertical side at tx and a horizontal one at ty, and the nearer is the
        // exit. A direction component near zero gets MaxValue so that the other side wins. In a
        // 100 by 60 rectangle at 45 degrees, tx is about 70.7 and ty 42.4, so the point lies (30,
        // 30) from the centre.
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        return c + dir * MathF.Min(tx, ty);
    }
}
