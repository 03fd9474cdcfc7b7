using System.Numerics;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.UI;

/// <summary>
/// Something drawn in a canvas and hit by pointer rays. <see cref="Color"/> is the graphic's own colour;
/// the tint set by selectables (<see cref="CrossFadeColor"/>) multiplies it, fading over a duration.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.White;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private double _tintStart;
    private float _tintDuration;
    private bool _tintUnscaled = true;

    public Color Color
    {
        get => _color;
        set => _color = Sanitize(value, _color);
    }

    /// <summary>Pointer rays stop at this graphic (and reach its selectable) when set.</summary>
    public bool RaycastTarget { get; set; } = true;

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The selectable tint at this moment.</summary>
    public Color CurrentTint
    {
        get
        {
            if (_tintDuration <= 0) return _tintTo;
            double now = _tintUnscaled ? GameTime.UnscaledTime : GameTime.Time;
            float t = (float)Math.Clamp((now - _tintStart) / _tintDuration, 0, 1);
            return Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>The tint this graphic is heading to.</summary>
    public Color TargetTint => _tintTo;

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        var current = CurrentTint;
        if (!useAlpha) target = new Color(target.R, target.G, target.B, current.A);
        _tintFrom = current;
        _tintTo = Sanitize(target, Color.White);
        _tintUnscaled = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? GameTime.UnscaledTime : GameTime.Time;
        _tintDuration = float.IsFinite(duration) && duration > 0 ? duration : 0;
    }

    /// <summary>Colour, tint and the given alpha multiplied together.</summary>
    internal Color FinalColor(float groupAlpha)
    {
        var t = CurrentTint;
        return new Color(_color.R * t.R, _color.G * t.G, _color.B * t.B, _color.A * t.A * groupAlpha);
    }

    /// <summary>Whether a point of the rectangle (local, pivot at the origin) counts as a hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>
    /// Sums up what <see cref="Paint"/> draws besides the rectangle and colour (a sprite, a fill, a text
    /// version, a caret's blink): when it and the draw list stay the same, the window need not draw again.
    /// </summary>
    internal virtual int DrawKey => 0;

    /// <summary>Draws the graphic into its rectangle (size in canvas units, top-left origin, Y down).</summary>
    internal abstract void Paint(IUIPainter painter, Vector2 size, Color color);

    internal static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    internal static Color Sanitize(Color c, Color fallback) =>
        float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A) ? c : fallback;
}
