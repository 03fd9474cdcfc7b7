using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;

/// <summary>
/// Keyboard use of the text chat. Opening a chat puts the caret in the message field; Esc first closes an
/// open prompts panel and otherwise leaves the chat exactly as the back button does (from the message
/// field too, whose draft stays with its contact), then puts the focus on the row of the contact just
/// left. The Esc that ends the edit of another field does not also leave the chat.
/// </summary>
public class ChatKeyboardControl : Behaviour
{
    public Button? backButton;
    public RectTransform? contactsScreen;
    public InputField? messageField;
    public InputQuorinText? input;
    public ContactsList? contactsList;
    /// <summary>The chat screen's group: while the contacts screen covers the chat, Tab must not reach the chat's controls.</summary>
    public CanvasGroup? chatGroup;

    private bool _editedLastFrame;
    private bool _messageFieldEditedLastFrame;
    private bool _chatWasOpen;
    private bool _focusFieldNextFrame;

    protected override void Start()
    {
        var chat = ChatManager.Instance;
        backButton ??= chat?._backButton;
        contactsScreen ??= chat?._contactsScreen;
        contactsList ??= FindFirstObjectByType<ContactsList>(includeInactive: true);
        _chatWasOpen = ChatOpen;
    }

    /// <summary>The chat is on screen: neither the contacts screen nor a video call covers it.</summary>
    public bool ChatOpen => EngineObject.IsAlive(contactsScreen) && !contactsScreen.SceneObject.ActiveInHierarchy
        && EngineObject.IsAlive(backButton) && backButton.IsActiveAndEnabled
        && !(EngineObject.IsAlive(ChatManager.Instance?.quorinUI) && ChatManager.Instance!.quorinUI!.ActiveInHierarchy);

    protected override void Update()
    {
        bool open = ChatOpen;
        if (chatGroup is not null)
            chatGroup.Interactable = open;
        // A frame later: the Enter that opened the chat must not also reach the field.
        if (_focusFieldNextFrame && open && EngineObject.IsAlive(messageField) && messageField.IsActiveAndEnabled)
        {
            EventSystem.Current?.SetSelectedGameObject(messageField.SceneObject);
            messageField.ActivateInputField();
        }
        _focusFieldNextFrame = open && !_chatWasOpen;
        _chatWasOpen = open;

        if (!open || !Input.GetKeyDown(KeyCode.Escape) || PanelShownOverChat())
            return;
        bool inMessageField = _messageFieldEditedLastFrame || (EngineObject.IsAlive(messageField) && messageField.IsFocused);
        if (!inMessageField && (_editedLastFrame || AnyFieldEditing()))
            return;
        if (EngineObject.IsAlive(messageField) && messageField.IsFocused)
            messageField.DeactivateInputField();
        if (EngineObject.IsAlive(input) && input.PromptsOpen)
        {
            input.PromptsWillClose();
            return;
        }
        backButton!.onClick.Invoke();
        _chatWasOpen = false;
        FocusRowOfCurrentContact();
    }

    protected override void LateUpdate()
    {
        _editedLastFrame = AnyFieldEditing();
        _messageFieldEditedLastFrame = EngineObject.IsAlive(messageField) && messageField.IsFocused;
    }

    private void FocusRowOfCurrentContact()
    {
        var name = DataManager.instance?.CurrentContact;
        var row = contactsList?.RowOf(name);
        if (row?._contactButton is { } button && EventSystem.Current is { } es)
            es.SetSelectedGameObject(button.SceneObject);
    }

    // A covering panel (the daily rewards) takes Esc for its own way out.
    private static bool PanelShownOverChat()
    {
        foreach (var panel in FindObjectsByType<ModalFocus>())
            if (panel.IsActiveAndEnabled)
                return true;
        return false;
    }

    private static bool AnyFieldEditing()
    {
        foreach (var s in Selectable.AllSelectables)
            if (s is InputField { IsFocused: true })
                return true;
        return false;
    }
}
