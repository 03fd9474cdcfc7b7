using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Keeps the prompts panel out of reach while it is closed: its prompts take no clicks and no keyboard
/// focus while they sit below the screen, and the dimmed backdrop that closes the panel on a tap shows
/// only while the panel is open. Keyboard users land on the first prompt when the panel opens from the
/// prompts button, and back on the message field when it closes.
/// </summary>
public class PromptsPanelState : Behaviour
{
    public InputQuorinText? input;
    public CanvasGroup? panelGroup;
    public CanvasGroup? backdropGroup;
    public Button? backdropButton;
    public Button? promptsButton;
    public Selectable? firstPrompt;
    public InputField? messageField;
    public float fadeTime = 0.25f;

    private bool _wasOpen;
    private bool _focusIntoPanel;
    // Whether the prompts button had the keyboard focus at the end of the last frame: opening the panel
    // disables the button, which drops its selection before this component sees the change.
    private bool _buttonHadFocus;
    // The focus was last seen inside the open panel (Esc clears the selection before the panel closes).
    private bool _panelHadFocus;

    protected override void Start() => Apply(open: false, instant: true);

    protected override void LateUpdate()
    {
        bool open = EngineObject.IsAlive(input) && input.PromptsOpen;
        if (open != _wasOpen)
        {
            var es = EventSystem.Current;
            if (open)
                _focusIntoPanel = _buttonHadFocus;
            else if (es is not null && (_panelHadFocus || InPanel(es.CurrentSelectedGameObject)) && EngineObject.IsAlive(messageField))
                es.SetSelectedGameObject(messageField.SceneObject);
            _wasOpen = open;
        }
        // Focus moves in once the slide has ended and the prompts accept clicks.
        if (_focusIntoPanel && open && EngineObject.IsAlive(backdropButton) && backdropButton.Interactable && EngineObject.IsAlive(firstPrompt))
        {
            EventSystem.Current?.SetSelectedGameObject(firstPrompt.SceneObject);
            _focusIntoPanel = false;
        }
        Apply(open, instant: false);
        var events = EventSystem.Current;
        var now = events?.CurrentSelectedGameObject;
        if (!open)
            _panelHadFocus = false;
        else if (InPanel(now))
            _panelHadFocus = true;
        else if (now is not null)
            _panelHadFocus = false;
        _buttonHadFocus = events is { FocusVisible: true } && promptsButton is not null
            && events.CurrentSelectedGameObject == promptsButton.SceneObject;
    }

    private bool InPanel(SceneObject? selected) =>
        selected is not null && panelGroup is not null && selected.Transform.IsChildOf(panelGroup.Transform);

    private void Apply(bool open, bool instant)
    {
        if (panelGroup is not null)
        {
            panelGroup.Interactable = open;
            panelGroup.BlocksRaycasts = open;
        }
        if (backdropGroup is not null)
        {
            float target = open ? 1f : 0f;
            float step = instant || fadeTime <= 0 ? 1f : GameTime.UnscaledDeltaTime / fadeTime;
            backdropGroup.Alpha = MoveTowards(backdropGroup.Alpha, target, step);
            backdropGroup.BlocksRaycasts = open && backdropGroup.Alpha > 0.01f;
        }
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? Math.Min(to, from + step) : Math.Max(to, from - step);
}
