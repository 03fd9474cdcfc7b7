using System.Numerics;
using Orbisvale.Engine.Input;

namespace Orbisvale.Engine.UI;

/// <summary>
/// Routes the pointer and the keyboard to the interface, once a frame right after input is read (before
/// Update). The pointer (the mouse, which is also the single touch) is ray-cast through the drawn graphics,
/// topmost first, skipping graphics that are not ray-cast targets or sit under a canvas group that lets rays
/// through. Handlers up the hierarchy of what was hit receive enter/exit, down, up, click (press and release
/// on the same handler, unless a drag took the press), begin drag / drag / end drag (after moving
/// <see cref="PixelDragThreshold"/> pixels) and scroll. Tab and Shift+Tab move the selection between
/// selectables in drawing order and show a focus ring; Enter submits the selected control.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Systems = new();
    private readonly PointerEventData _pointer;
    private SceneObject? _selected;
    private bool _selecting;
    private float _lastClickTime = -10;
    private SceneObject? _lastClickObject;

    public EventSystem() { _pointer = new PointerEventData(this); }

    public static EventSystem? Current => Systems.Count > 0 ? Systems[^1] : null;

    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject? CurrentSelectedGameObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>True while the selection was reached with the keyboard: the renderer draws a focus ring around it.</summary>
    public bool FocusVisible { get; internal set; }

    /// <summary>The pointer as handlers last saw it.</summary>
    public PointerEventData Pointer => _pointer;

    protected override void OnEnable()
    {
        base.OnEnable();
        Systems.Remove(this);
        Systems.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Systems.Remove(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Systems.Remove(this);
    }

    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (_selecting) return;
        if (selected == CurrentSelectedGameObject) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            var old = CurrentSelectedGameObject;
            _selected = selected;
            if (old is not null) ExecuteEvents.Execute<IDeselectHandler>(old, data, (h, d) => h.OnDeselect(d));
            if (selected is not null) ExecuteEvents.Execute<ISelectHandler>(selected, data, (h, d) => h.OnSelect(d));
        }
        finally { _selecting = false; }
    }

    /// <summary>Whether the pointer is over an element that takes rays (never while the cursor is locked).</summary>
    public bool IsPointerOverGameObject() =>
        Cursor.LockState != CursorLockMode.Locked && RaycastAll(new Vector2(Input.Input.MousePosition.X, Input.Input.MousePosition.Y)).Count > 0;

    public bool IsPointerOverUI => IsPointerOverGameObject();

    /// <summary>Every element hit at a screen point (pixels, Y up), topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint) => CanvasRenderList.Raycast(screenPoint, CanvasRenderList.ForRaycasts());

    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        results.AddRange(RaycastAll(data.Position));
    }

    /// <summary>One frame of routing (the engine calls it after reading input).</summary>
    internal void Process()
    {
        var items = CanvasRenderList.ForRaycasts();
        var pos = new Vector2(Input.Input.MousePosition.X, Input.Input.MousePosition.Y);
        // A locked cursor is hidden and has no place on the screen: it points at nothing of the interface.
        var hits = Cursor.LockState == CursorLockMode.Locked ? [] : CanvasRenderList.Raycast(pos, items);
        var hit = hits.Count > 0 ? hits[0] : default;
        var p = _pointer;
        p.Reset();
        p.PointerId = -1;
        p.Delta = pos - p.Position;
        p.Position = pos;
        p.PointerCurrentRaycast = hit;
        p.ScrollDelta = Input.Input.MouseScrollDelta;
        var over = hit.SceneObject;

        HandleEnterExit(p, over);

        if (Input.Input.GetMouseButtonDown(0)) Press(p, over, hit);
        if (p.PointerDrag is not null && (Input.Input.GetMouseButton(0) || Input.Input.GetMouseButtonUp(0))) Drag(p);
        if (Input.Input.GetMouseButtonUp(0)) Release(p, over);

        if (p.ScrollDelta != Vector2.Zero && over is not null)
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, p, (h, d) => h.OnScroll((PointerEventData)d));

        ProcessKeyboard(items);
    }

    private void HandleEnterExit(PointerEventData p, SceneObject? newEnter)
    {
        if (newEnter == p.PointerEnter && (newEnter is null || EngineObject.IsAlive(newEnter))) return;
        // common ancestor of old and new
        Transform? common = null;
        if (p.PointerEnter is { } oldObj && EngineObject.IsAlive(oldObj) && newEnter is not null)
        {
            for (var t = oldObj.Transform; t is not null && common is null; t = t.Parent)
                if (newEnter.Transform.IsChildOf(t)) common = t;
        }
        if (p.PointerEnter is { } old && EngineObject.IsAlive(old))
        {
            for (var t = old.Transform; t is not null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute<IPointerExitHandler>(t.SceneObject, p, (h, d) => h.OnPointerExit((PointerEventData)d));
                p.Hovered.Remove(t.SceneObject);
            }
        }
        p.PointerEnter = newEnter;
        if (newEnter is not null)
        {
            for (var t = newEnter.Transform; t is not null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute<IPointerEnterHandler>(t.SceneObject, p, (h, d) => h.OnPointerEnter((PointerEventData)d));
                if (!p.Hovered.Contains(t.SceneObject)) p.Hovered.Add(t.SceneObject);
            }
        }
        p.Hovered.RemoveAll(o => !EngineObject.IsAlive(o));
    }

    private void Press(PointerEventData p, SceneObject? over, RaycastResult hit)
    {
        FocusVisible = false;
        p.Button = PointerButton.Left;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;

        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != CurrentSelectedGameObject) SetSelectedGameObject(null, p);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, p, (h, d) => h.OnPointerDown((PointerEventData)d));
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        pressed ??= click;
        float now = Timing.GameTime.UnscaledTime;
        p.ClickCount = pressed is not null && pressed == _lastClickObject && now - _lastClickTime < 0.3f ? p.ClickCount + 1 : 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.PointerClick = click;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag is not null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, p, (h, d) => h.OnInitializePotentialDrag((PointerEventData)d));
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag is null || !EngineObject.IsAlive(p.PointerDrag)) { p.PointerDrag = null; return; }
        if (!p.Dragging)
        {
            float threshold = PixelDragThreshold * Screen.DpiScale;
            bool moved = !p.UseDragThreshold ? p.Position != p.PressPosition : (p.Position - p.PressPosition).LengthSquared() >= threshold * threshold;
            if (!moved) return;
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, p, (h, d) => h.OnBeginDrag((PointerEventData)d));
            p.Dragging = true;
        }
        if (p.Dragging && p.IsPointerMoving)
        {
            if (p.PointerPress != p.PointerDrag && p.PointerPress is not null)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, p, (h, d) => h.OnPointerUp((PointerEventData)d));
                p.EligibleForClick = false;
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
            ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, p, (h, d) => h.OnDrag((PointerEventData)d));
        }
    }

    private void Release(PointerEventData p, SceneObject? over)
    {
        if (p.PointerPress is not null)
            ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, p, (h, d) => h.OnPointerUp((PointerEventData)d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.PointerClick is not null && p.PointerClick == clickHandler && p.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(p.PointerClick, p, (h, d) => h.OnPointerClick((PointerEventData)d));
            _lastClickObject = p.PointerPress;
            _lastClickTime = p.ClickTime;
        }
        if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, p, (h, d) => h.OnEndDrag((PointerEventData)d));
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerClick = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void ProcessKeyboard(IReadOnlyList<DrawItem> items)
    {
        var selected = CurrentSelectedGameObject;
        var editing = selected?.GetComponent<InputField>() is { IsFocused: true };
        if (Input.Input.GetKeyDown(KeyCode.Tab))
        {
            // what was typed in this frame still belongs to the field being left
            if (editing) selected!.GetComponent<InputField>()!.ProcessFrameInput();
            MoveFocus(items, backwards: Input.Input.ShiftHeld);
            return;
        }
        if (selected is not null && !editing && (Input.Input.GetKeyDown(KeyCode.Return) || Input.Input.GetKeyDown(KeyCode.KeypadEnter)))
            ExecuteEvents.Execute<ISubmitHandler>(selected, new BaseEventData(this), (h, d) => h.OnSubmit(d));
        bool pageUp = Input.Input.GetKeyDown(KeyCode.PageUp), pageDown = Input.Input.GetKeyDown(KeyCode.PageDown);
        if (pageUp || pageDown) PageScroll(items, pageUp ? 1 : -1);
        if (selected is not null && !editing && Input.Input.GetKeyDown(KeyCode.Escape))
        {
            SetSelectedGameObject(null);
            FocusVisible = false;
        }
    }

    /// <summary>
    /// Page Up / Page Down scroll the scroll view under the pointer, else the one holding the selection,
    /// else the topmost one drawn, by most of its height.
    /// </summary>
    private void PageScroll(IReadOnlyList<DrawItem> items, int direction)
    {
        ScrollRect? target = null;
        if (_pointer.PointerEnter is { } over) target = over.GetComponentInParent<ScrollRect>();
        target ??= CurrentSelectedGameObject?.GetComponentInParent<ScrollRect>();
        if (target is null)
            for (int i = items.Count - 1; i >= 0 && target is null; i--)
                target = items[i].Graphic.GetComponentInParent<ScrollRect>();
        target?.ScrollPage(direction);
    }

    /// <summary>The selectables Tab visits, in drawing order (each once, by its first drawn graphic).</summary>
    internal static List<Selectable> FocusOrder(IReadOnlyList<DrawItem> items)
    {
        var order = new List<Selectable>();
        foreach (var it in items)
        {
            foreach (var c in it.Graphic.SceneObject._components)
                if (c is Selectable s && s.IsActiveAndEnabled && s.Navigable && s.IsInteractable() && it.BlocksRaycasts && !order.Contains(s))
                    order.Add(s);
        }
        return order;
    }

    private void MoveFocus(IReadOnlyList<DrawItem> items, bool backwards)
    {
        var order = FocusOrder(items);
        if (order.Count == 0) return;
        var current = CurrentSelectedGameObject?.GetComponent<Selectable>();
        int i = current is null ? -1 : order.IndexOf(current);
        int next = i < 0 ? (backwards ? order.Count - 1 : 0) : (i + (backwards ? -1 : 1) + order.Count) % order.Count;
        SetSelectedGameObject(order[next].SceneObject);
        FocusVisible = true;
    }

    internal static void ResetAll() => Systems.Clear();
}
