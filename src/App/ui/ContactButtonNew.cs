using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;

/// <summary>
/// A simpler contact button for layouts that place each contact by hand: it opens the text chat of the
/// data-asset entry at <see cref="auxIndex"/>, like a row of the contacts list, and reports the choice.
/// </summary>
public class ContactButtonNew : Behaviour
{
    internal Button? _textChatButton;
    public int auxIndex;
    public InstantiateFormFetchable? fromFetchable;

    protected override void Start()
    {
        fromFetchable = FindFirstObjectByType<InstantiateFormFetchable>(includeInactive: true);
        var entries = DataManager.instance?.BASEDATA?.contacts;
        if (entries is null || auxIndex < 0 || auxIndex >= entries.Count || _textChatButton is null)
            return;
        var entry = entries[auxIndex];
        string name = entry.ContactName;
        var picture = entry.ProfilePicture;
        _textChatButton.onClick.AddListener(() => OpenTextChat(name, picture));
    }

    private void OpenTextChat(string name, Sprite? picture)
    {
        var chat = ChatManager.Instance;
        chat?.ChangeBetweenContactAndChat(true);
        if (DataManager.instance is { } store) store.CurrentContact = name;
        chat?.RecreateConversation();
        var entries = DataManager.instance?.BASEDATA?.contacts;
        if (entries is not null && auxIndex >= 0 && auxIndex < entries.Count)
            NPCTextManager.instance?.OpenContact(entries[auxIndex]);
        FindFirstObjectByType<ChatHeader>(includeInactive: true)?.UpdateHeaderData(name, picture);
        fromFetchable?.SetCurrentCharaterLoadingName(name);
        fromFetchable?.SpawnCharacter(auxIndex);
        AnalyticsManager.CharacterSelectedEvent(name);
    }
}
