/*
 * Turns pointer and key input into a clamped number and mirrors it in the anchors of two optional
 * rectangles. Presses and drags go through FromPointer, which sets a 0..1 fraction, while keys
 * polled in Update change Value directly; both end in Set, which stores, redraws and raises
 * onValueChanged. Hover, press and selection state come from Selectable, so the overrides call the
 * base first.
 */
using System.Numerics;

namespace Orbisvale.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default) shown by a fill
/// (its right edge anchored at the value) and a handle; pressing or dragging on it sets the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UIEvent<float> onValueChanged { get; set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
        set => Value = MinValue + (MaxValue - MinValue) * (float.IsFinite(value) ? value : 0);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        // NaN and infinities are dropped, leaving the old value.
        if (!float.IsFinite(v)) return;
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // Midpoints round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event, but the anchors are still refreshed because the
        // range setters don't do it.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0, 1);
        if (FillRect is { IsDestroyed: false } f)
        {
            f.AnchorMin = new Vector2(0, f.AnchorMin.Y);
            f.AnchorMax = new Vector2(n, f.AnchorMax.Y);
        }
        if (HandleRect is { IsDestroyed: false } h)
        {
            h.AnchorMin = new Vector2(n, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(n, h.AnchorMax.Y);
        }
    }

    /// <summary>Step of the arrow keys while selected: 5 % of the range, or 1 for whole numbers.</summary>
    public float KeyboardStep => WholeNumbers ? 1f : (MaxValue - MinValue) * 0.05f;

    protected override void Update()
    {
        base.Update();
        // Keys are polled, not delivered to one control, so without the selection check all
        // enabled sliders would move together.
        if (!IsInteractable() || EventSystem.Current?.CurrentSelectedGameObject != SceneObject) return;
        if (Input.Input.GetKeyDown(Input.KeyCode.RightArrow) || Input.Input.GetKeyDown(Input.KeyCode.UpArrow)) Value += KeyboardStep;
        if (Input.Input.GetKeyDown(Input.KeyCode.LeftArrow) || Input.Input.GetKeyDown(Input.KeyCode.DownArrow)) Value -= KeyboardStep;
        if (Input.Input.GetKeyDown(Input.KeyCode.Home)) Value = MinValue;
        if (Input.Input.GetKeyDown(Input.KeyCode.End)) Value = MaxValue;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) FromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void FromPointer(PointerEventData e)
    {
        // The fill's anchors are fractions of its parent, so the pointer is measured there too;
        // failing that, the slider's own rectangle is used.
        var area = (FillRect?.Parent as RectTransform) ?? RectTransformOrNull;
        if (area is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        if (r.Width <= 0) return;
        // With XMin -100 and width 200, a local X of 50 gives 0.75, which a 0..10 range turns into
        // 7.5.
        NormalizedValue = Math.Clamp((local.X - r.XMin) / r.Width, 0, 1);
    }
}
