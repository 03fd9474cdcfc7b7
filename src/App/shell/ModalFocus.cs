using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Keeps keyboard focus inside a panel that covers the screen (the intro, the daily rewards) while it is
/// shown: Tab would otherwise walk into the controls hidden underneath. The topmost shown panel wins.
/// Escape presses the panel's way out when it offers one.
/// </summary>
public sealed class ModalFocus : Behaviour
{
    private static readonly List<ModalFocus> Shown = new();

    // Each run of the engine (a host) starts with no panel shown.
    static ModalFocus() => EngineLoop.EngineReset += Shown.Clear;

    /// <summary>Higher panels take the focus from lower ones (the canvas sorting order).</summary>
    internal int _order;

    /// <summary>The button that Escape presses (only while it is shown and interactable).</summary>
    internal Button? _escapeButton;

    protected override void OnEnable()
    {
        if (!Shown.Contains(this))
            Shown.Add(this);
    }

    protected override void OnDisable() => Shown.Remove(this);

    protected override void OnDestroy() => Shown.Remove(this);

    private bool IsTopmost()
    {
        Shown.RemoveAll(m => !EngineObject.IsAlive(m));
        foreach (var other in Shown)
            if (other != this && other.IsActiveAndEnabled && other._order > _order)
                return false;
        return true;
    }

    protected override void Update()
    {
        var events = EventSystem.Current;
        if (events == null || !IsTopmost())
            return;

        if (Input.GetKeyDown(KeyCode.Escape) && _escapeButton is { } escape
            && escape.IsActiveAndEnabled && escape.IsInteractable())
        {
            escape.onClick.Invoke();
            return;
        }

        var selected = events.CurrentSelectedGameObject;
        if (selected != null && selected.Transform.IsChildOf(Transform) && selected.ActiveInHierarchy)
            return;
        // Nothing focused yet, or the focus went under the panel: the panel's first control takes it,
        // so Enter acts at once and Tab stays among what can be seen.
        // The way out is the last choice: Enter should do what the panel is for (claim, continue).
        var candidates = GetComponentsInChildren<Selectable>()
            .Where(s => s.IsActiveAndEnabled && s.IsInteractable() && s.Navigable).ToList();
        var first = candidates.FirstOrDefault(s => s != _escapeButton) ?? candidates.FirstOrDefault();
        if (first != null)
            events.SetSelectedGameObject(first.SceneObject);
    }
}
