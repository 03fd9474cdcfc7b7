using System.Collections;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The chat screen's input bar: charges the text message cost, hands the text to the open contact's
/// text character, and slides the suggested-prompts panel up and down. A prompt is sent at once and free.
/// </summary>
public class InputQuorinText : Behaviour, IQuorinTextInput
{
    internal Button? _button;
    internal QuorinTextNpc? _quorinTextNpc;
    internal InputField? _inputField;
    internal Button? _promptsButton;
    internal RectTransform? _promptsPanel;
    internal List<Button> _promptsButtons = new();
    internal Color _usedPromptColor = new(0.17f, 0.19f, 0.25f, 1f);
    internal Button? _closePromptsButton;
    internal Button? _promptsButtonInsidePanel;
    internal float _panelTranslationTime = 0.25f;
    private bool _promptsOpen;
    private bool _promptUsed;
    private int _currentPrompt;
    private Vector2 _originalPos;
    private RectTransform? _inputfieldTransform;
    private Sequence? _promptsSequence;
    // The text a prompt put into the field: a field that no longer holds it was edited, even where the
    // field does not report a change.
    private string? _promptText;

    public bool PromptsOpen => _promptsOpen;

    /// <summary>The text in the field is a prompt that the user has not edited.</summary>
    public bool PromptUsed => _promptUsed && EngineObject.IsAlive(_inputField)
        && string.Equals(_inputField.text, _promptText, StringComparison.Ordinal);

    public Vector2 OriginalPosition => _originalPos;

    QuorinTextNpc? IQuorinTextInput.TargetNpc
    {
        get => _quorinTextNpc;
        set
        {
            // One field serves every chat: what was typed stays with its contact as a draft.
            if (ReferenceEquals(value, _quorinTextNpc))
                return;
            // (Text put in before any chat was opened goes to the first one.)
            if (EngineObject.IsAlive(_inputField) && _quorinTextNpc is not null)
            {
                _drafts[_quorinTextNpc] = _inputField.text;
                _inputField.text = value is not null && _drafts.Remove(value, out var draft) ? draft : string.Empty;
            }
            _quorinTextNpc = value;
        }
    }

    private readonly Dictionary<QuorinTextNpc, string> _drafts = new(ReferenceEqualityComparer.Instance);

    protected override void Awake()
    {
        _button?.onClick.AddListener(SendClicked);
        _inputField?.onSubmit.AddListener(OnSubmit);
        _promptsButton?.onClick.AddListener(() => StartRoutine(ShowPrompts()));
        _closePromptsButton?.onClick.AddListener(PromptsWillClose);
        _promptsButtonInsidePanel?.onClick.AddListener(PromptsWillClose);
        for (int i = 0; i < _promptsButtons.Count; i++)
        {
            int index = i;
            var button = _promptsButtons[i];
            // The label is read at click time: editor data may change it after wiring.
            button?.onClick.AddListener(() => PromptClicked(LabelOf(button), index));
        }
        _inputField?.onValueChanged.AddListener(_ => _promptUsed = false);

        _inputfieldTransform = Transform as RectTransform;
        _originalPos = _inputfieldTransform?.AnchoredPosition ?? Vector2.Zero;
    }

    public void OnSubmit(string messageSubmitted)
    {
        SendTyped();
        // Enter ends editing; a chat keeps the field ready for the next line.
        if (EngineObject.IsAlive(_inputField) && _inputField.IsActiveAndEnabled)
            StartRoutine(RefocusField());
    }

    // The Send button took the focus from the field: it goes back, so that the next words land in the field.
    private void SendClicked()
    {
        SendTyped();
        if (EngineObject.IsAlive(_inputField) && _inputField.IsActiveAndEnabled)
        {
            EventSystem.Current?.SetSelectedGameObject(_inputField.SceneObject);
            StartRoutine(RefocusField());
        }
    }

    private IEnumerator RefocusField()
    {
        yield return Wait.NextFrame;
        if (EngineObject.IsAlive(_inputField) && !_inputField.IsFocused)
            _inputField.ActivateInputField();
    }

    private void SendTyped()
    {
        int cost = InteractionsCostManager.Instance?.TextMessageCost ?? 0;
        var profile = UserDataManager.Instance;
        // The refusal animation plays even for an empty field, so the check comes first.
        if (profile is not null && !profile.CheckEnoughPoints(cost))
            return;
        // Only spaces or line breaks is no message: nothing is sent and nothing charged.
        if (!EngineObject.IsAlive(_inputField) || string.IsNullOrWhiteSpace(_inputField.text))
            return;
        if (!EngineObject.IsAlive(_quorinTextNpc))
            return;
        profile?.ModifyCurrentPoints(-cost);
        AnalyticsManager.PointsSpentOnSendingText(cost);
        _charged = cost;
        try
        {
            ProcessInput();
        }
        finally
        {
            _charged = 0;
        }
    }

    // What the message being sent was charged, so that a failed exchange can give it back.
    private int _charged;

    public void ProcessInput()
    {
        if (!EngineObject.IsAlive(_quorinTextNpc) || !EngineObject.IsAlive(_inputField))
            return;
        if (_promptUsed && !string.Equals(_inputField.text, _promptText, StringComparison.Ordinal))
            _promptUsed = false;
        if (_promptUsed)
        {
            if (_currentPrompt >= 0 && _currentPrompt < _promptsButtons.Count
                && _promptsButtons[_currentPrompt]?.GetComponent<Image>() is { } image)
                image.Color = _usedPromptColor;
            _promptUsed = false;
        }
        if (_promptsOpen)
            StartRoutine(ClosePrompts());
        _quorinTextNpc.CreateResponse(_inputField.text.Trim(), _charged);
        _inputField.text = string.Empty;
    }

    public void PromptClicked(string message, int index)
    {
        if (!EngineObject.IsAlive(_inputField))
            return;
        _inputField.text = message;
        _currentPrompt = index;
        _promptUsed = true;
        _promptText = _inputField.text;
        StartRoutine(ClosePrompts());
        ProcessInput();
    }

    public IEnumerator ShowPrompts()
    {
        if (!EngineObject.IsAlive(_promptsPanel))
            yield break;
        var panel = _promptsPanel!;
        float movement = panel.Rect.Height;

        _promptsSequence?.Kill();
        // Both slide by the panel's height from where they stand in their parents (anchored positions),
        // so the movement is the same whatever the canvas scale.
        var sequence = DOTween.Sequence().SetAutoKill(false);
        sequence.Append(panel.DOAnchorPosY(panel.AnchoredPosition.Y + movement, _panelTranslationTime));
        if (_inputfieldTransform is { } bar)
            sequence.Join(bar.DOAnchorPosY(bar.AnchoredPosition.Y + movement, _panelTranslationTime));
        _promptsSequence = sequence;

        _promptsOpen = true;
        SetInteractable(_promptsButton, false);
        ChatManager.Instance?.StartViewportMovement(true, movement, _panelTranslationTime);

        sequence.Play();
        yield return Wait.Seconds(_panelTranslationTime);
        SetInteractable(_closePromptsButton, true);
        SetInteractable(_promptsButtonInsidePanel, true);
    }

    public IEnumerator ClosePrompts()
    {
        ChatManager.Instance?.StartViewportMovement(false, 0, _panelTranslationTime);
        SetInteractable(_closePromptsButton, false);
        SetInteractable(_promptsButtonInsidePanel, false);
        _promptsSequence?.PlayBackwards();
        yield return Wait.Seconds(_panelTranslationTime);
        SetInteractable(_promptsButton, true);
        _promptsOpen = false;
    }

    public void PromptsWillClose() => StartRoutine(ClosePrompts());

    public void UpdateCurrentCharacter(QuorinTextNpc currentNPC) => _quorinTextNpc = currentNPC;

    private static string LabelOf(Button? button) =>
        button?.GetComponentInChildren<Text>(includeInactive: true)?.text ?? string.Empty;

    private static void SetInteractable(Button? button, bool value)
    {
        if (EngineObject.IsAlive(button))
            button.Interactable = value;
    }
}
