using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// The plain screen in the contacts screen's place: one button that opens a contact's chat the way the
/// contacts list does (chat screen shown, current contact set, its text character registered and made
/// current, its stored conversation rebuilt).
/// </summary>
public class StartScreen : Behaviour
{
    internal Button? _openButton;
    internal string _contactName = "";

    protected override void Awake() => _openButton?.onClick.AddListener(() => Open(_contactName));

    public void Open(string contactName)
    {
        var store = DataManager.instance;
        var entry = store?.BASEDATA?.contacts.Find(c => string.Equals(c.ContactName, contactName, StringComparison.Ordinal));
        if (store is null || entry is null)
            return;

        ChatManager.Instance?.ChangeBetweenContactAndChat(true);
        store.SetCurrentCharacter(entry.ContactName);
        NPCTextManager.instance?.OpenContact(entry);
        FindFirstObjectByType<OpenedContactHeader>()?.Show(entry);
        ChatManager.Instance?.RecreateConversation();
    }
}
