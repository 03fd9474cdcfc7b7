namespace Orbisvale.Engine.UI;

/// <summary>
/// Base of the controls a user acts on (buttons, input fields, sliders, scroll bars). It tracks hover,
/// press and selection, and tints <see cref="TargetGraphic"/> by state with <see cref="Colors"/>, fading over
/// the block's fade duration. A selectable is interactable only when it and every canvas group above it
/// (up to one that ignores its parents) are. The pointer hooks are virtual: a subclass overrides them and
/// calls the base first to keep the visual state. Tab and Shift+Tab move the selection between selectables.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private static readonly List<Selectable> AllList = new();
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    private bool _interactable = true;
    private SelectionState _applied = (SelectionState)(-1);

    public static IReadOnlyList<Selectable> AllSelectables => AllList;

    public Graphic? TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;

    /// <summary>Whether Tab focus navigation stops here.</summary>
    public bool Navigable { get; set; } = true;

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; ApplyState(CurrentSelectionState, instant: false, force: true); }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedGameObject == SceneObjectOrNull) es.SetSelectedGameObject(null);
            ApplyState(CurrentSelectionState, instant: false);
        }
    }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    private SceneObject? SceneObjectOrNull => IsDestroyed ? null : _sceneObject;

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = IsDestroyed ? null : Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject._components)
            {
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    protected override void Awake()
    {
        base.Awake();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!AllList.Contains(this)) AllList.Add(this);
        ApplyState(CurrentSelectionState, instant: true, force: true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        AllList.Remove(this);
        IsPointerDown = IsPointerInside = HasSelection = false;
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject == SceneObjectOrNull) es.SetSelectedGameObject(null);
        ApplyState(SelectionState.Normal, instant: true, force: true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AllList.Remove(this);
    }

    protected override void Update()
    {
        base.Update();
        // canvas groups can change interactability without telling us
        if (CurrentSelectionState != _applied) ApplyState(CurrentSelectionState, instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && Navigable && EventSystem.Current is { } es) es.SetSelectedGameObject(SceneObject, eventData);
        IsPointerDown = true;
        ApplyState(CurrentSelectionState, instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        ApplyState(CurrentSelectionState, instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState(CurrentSelectionState, instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState(CurrentSelectionState, instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ApplyState(CurrentSelectionState, instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ApplyState(CurrentSelectionState, instant: false);
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is { } es && IsActiveAndEnabled) es.SetSelectedGameObject(SceneObject);
    }

    /// <summary>Applies the tint of a state (called on every change).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != Transition.ColorTint || TargetGraphic is not { } g || g.IsDestroyed) return;
        var c = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        float m = float.IsFinite(_colors.ColorMultiplier) ? _colors.ColorMultiplier : 1f;
        g.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0 : _colors.FadeDuration, true, true);
    }

    private void ApplyState(SelectionState state, bool instant, bool force = false)
    {
        if (!force && state == _applied) return;
        _applied = state;
        DoStateTransition(state, instant);
    }

    internal static void ResetAll() => AllList.Clear();
}
