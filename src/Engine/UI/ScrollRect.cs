using System.Numerics;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (which clips it, with a
/// <see cref="RectMask2D"/>), by dragging and by the mouse wheel (<see cref="ScrollSensitivity"/> canvas
/// units a notch), clamped so the content never leaves the view. Normalised position (0, 0) is the bottom
/// left of the content, (1, 1) the top right; content that fits in the view reads 0 and does not move.
/// Content anchored at its top keeps its place when it grows at the bottom. Inertia lets a drag coast.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartPointer, _dragStartContent, _velocity, _lastPosition = new(float.NaN);
    private bool _dragging;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 60f;
    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = Finite(value); }

    private RectTransform? ViewRect => Viewport ?? RectTransformOrNull;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <summary>Content and view bounds along an axis, in the view's space.</summary>
    private bool Bounds(int axis, out float contentMin, out float contentMax, out float viewMin, out float viewMax)
    {
        contentMin = contentMax = viewMin = viewMax = 0;
        if (ViewRect is not { } view || Content is not { } content || content.IsDestroyed || view.IsDestroyed) return false;
        var vr = view.Rect;
        viewMin = axis == 0 ? vr.XMin : vr.YMin;
        viewMax = axis == 0 ? vr.XMax : vr.YMax;
        var corners = content.GetWorldCorners();
        contentMin = float.MaxValue; contentMax = float.MinValue;
        foreach (var w in corners)
        {
            var l = view.InverseTransformPoint(w);
            float v = axis == 0 ? l.X : l.Y;
            contentMin = MathF.Min(contentMin, v);
            contentMax = MathF.Max(contentMax, v);
        }
        return float.IsFinite(contentMin) && float.IsFinite(contentMax);
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(axis, out var cMin, out var cMax, out var vMin, out var vMax)) return 0;
        float hidden = (cMax - cMin) - (vMax - vMin);
        if (hidden <= 0.0001f) return 0; // it all fits: nothing hidden, and at the bottom as much as anywhere
        return (vMin - cMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (!float.IsFinite(value)) return;
        LayoutRebuilder.EnsureUpToDate();
        if (!Bounds(axis, out var cMin, out var cMax, out var vMin, out var vMax) || Content is not { } content) return;
        float hidden = (cMax - cMin) - (vMax - vMin);
        if (hidden <= 0.0001f) return; // content that fits stays where the clamp keeps it
        float newMin = vMin - value * hidden;
        float delta = newMin - cMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var ap = content.AnchoredPosition;
        if (axis == 0) ap.X += delta; else ap.Y += delta;
        content.AnchoredPosition = ap;
        _velocity = Vector2.Zero;
        RaiseIfMoved();
    }

    /// <summary>How far the content must move to be back inside the view (zero when it is).</summary>
    private float Overshoot(int axis)
    {
        if (!Bounds(axis, out var cMin, out var cMax, out var vMin, out var vMax)) return 0;
        float cSize = cMax - cMin, vSize = vMax - vMin;
        if (cSize <= vSize)
        {
            // smaller than the view: keep it at the top (or left)
            return axis == 1 ? vMax - cMax : vMin - cMin;
        }
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    private void MoveContent(Vector2 delta)
    {
        if (Content is not { } c) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        c.AnchoredPosition += delta;
        if (MovementType == MovementType.Clamped) Clamp();
    }

    private void Clamp()
    {
        if (Content is not { } c) return;
        var fix = new Vector2(Horizontal ? Overshoot(0) : 0, Vertical ? Overshoot(1) : 0);
        // Bounds go through world corners: a remainder this small is rounding, and moving by it would
        // nudge the content back and forth every frame.
        if (MathF.Abs(fix.X) < 1e-3f) fix.X = 0;
        if (MathF.Abs(fix.Y) < 1e-3f) fix.Y = 0;
        if (fix != Vector2.Zero) c.AnchoredPosition += fix;
    }

    /// <summary>
    /// Moves the content by <paramref name="delta"/> because something was added above what is shown
    /// (older messages): not a scroll, so a drag in progress carries on from where the finger is.
    /// </summary>
    public void ShiftContent(Vector2 delta)
    {
        if (Content is not { } c || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || delta == Vector2.Zero) return;
        c.AnchoredPosition += delta;
        _dragStartContent += delta;
        _lastPosition = NormalizedPosition;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || ViewRect is not { } view || Content is null) return;
        // from where the finger went down, so the content follows it exactly (the drag threshold is not lost)
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.PressPosition, eventData.PressEventCamera, out _dragStartPointer)) return;
        _dragStartContent = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || ViewRect is not { } view || Content is not { } c) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var target = _dragStartContent + (local - _dragStartPointer);
        if (!Horizontal) target.X = c.AnchoredPosition.X;
        if (!Vertical) target.Y = c.AnchoredPosition.Y;
        var before = c.AnchoredPosition;
        c.AnchoredPosition = target;
        if (MovementType == MovementType.Clamped) Clamp();
        float dt = GameTime.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, (c.AnchoredPosition - before) / dt, 0.5f);
        RaiseIfMoved();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        var d = eventData.ScrollDelta;
        // a wheel notch up shows what is above: content moves down
        var delta = new Vector2(Horizontal && !Vertical ? d.Y : d.X, Vertical ? -d.Y : 0) * ScrollSensitivity;
        delta.X = -delta.X;
        _velocity = Vector2.Zero;
        MoveContent(delta);
        RaiseIfMoved();
    }

    /// <summary>Moves by 80 % of the view: +1 towards the top (earlier messages), -1 towards the bottom.</summary>
    public void ScrollPage(int direction)
    {
        if (ViewRect is not { } view || !IsActiveAndEnabled) return;
        float page = view.Rect.Height * 0.8f * Math.Sign(direction);
        _velocity = Vector2.Zero;
        MoveContent(new Vector2(0, -page));
        RaiseIfMoved();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Content is null) return;
        float dt = GameTime.UnscaledDeltaTime;
        if (!_dragging && _velocity != Vector2.Zero && Inertia && dt > 0)
        {
            _velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            MoveContent(_velocity * dt);
            if (MovementType == MovementType.Clamped && (Overshoot(0) != 0 || Overshoot(1) != 0)) _velocity = Vector2.Zero;
        }
        if (!_dragging && MovementType == MovementType.Clamped) Clamp();
        RaiseIfMoved();
    }

    private void RaiseIfMoved()
    {
        var n = NormalizedPosition;
        if (n == _lastPosition) return;
        bool first = float.IsNaN(_lastPosition.X);
        _lastPosition = n;
        if (!first) onValueChanged.Invoke(n);
    }

    private static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0, float.IsFinite(v.Y) ? v.Y : 0);
}
