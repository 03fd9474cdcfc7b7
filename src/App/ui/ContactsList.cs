using Orbisvale.Engine;
using Orbisvale.Engine.UI;

/// <summary>The home screen's list: one row per character of the contacts data asset, in its order.</summary>
public class ContactsList : Behaviour
{
    internal ContactButton? _contactButton;
    internal RectTransform? _contactsLayout;
    public List<ContactButton> contactButtons = new();

    protected override void OnEnable()
    {
        // Back from a chat: the row of the contact just left shows its newest message, if a message came
        // (a row left untouched keeps its weekday or date). The rows are built once, on the first frame.
        if (contactButtons.Count == 0 || DataManager.instance is not { CurrentContact: { } current } store)
            return;
        var row = RowOf(current);
        if (row is not null && !string.Equals(row.lastDateString, store.GetCharacterLastDate(current) ?? string.Empty, StringComparison.Ordinal))
            UpdateContact(current);
    }

    protected override void Start()
    {
        var store = DataManager.instance;
        var entries = store?.BASEDATA?.contacts;
        if (store is null || entries is null || !EngineObject.IsAlive(_contactButton) || !EngineObject.IsAlive(_contactsLayout))
            return;
        foreach (var entry in entries)
        {
            var row = EngineObject.Instantiate(_contactButton!, _contactsLayout);
            row.Transform.SetAsLastSibling();
            contactButtons.Add(row);
            row.SetContactData(entry.ContactName, entry.ProfilePicture,
                Preview(store, entry.ContactName), store.GetCharacterLastDate(entry.ContactName),
                entry.auxIndex, store.LastMessageMe(entry.ContactName));
        }
    }

    /// <summary>Messages arrived for a contact whose chat is not open: its row shows them as unread.</summary>
    public void MessagesArrived(string contactName, int count)
    {
        UpdateContact(contactName);
        var row = contactButtons.Find(b => EngineObject.IsAlive(b) && string.Equals(b.AsociatedName, contactName, StringComparison.Ordinal));
        for (int i = 0; row is not null && i < count; i++)
            row.AddToUnreadMessageCount();
    }

    /// <summary>The row of a contact, by name; null before the rows are built or for an unknown name.</summary>
    public ContactButton? RowOf(string? contactName) =>
        contactButtons.Find(b => EngineObject.IsAlive(b) && string.Equals(b.AsociatedName, contactName, StringComparison.Ordinal));

    public void UpdateContact(string currentCharacter)
    {
        var store = DataManager.instance;
        if (store is null) return;
        var row = RowOf(currentCharacter);
        row?.UpdateData(Preview(store, currentCharacter), store.GetCharacterLastDate(currentCharacter),
            store.LastMessageMe(currentCharacter));
    }

    public const string VoicePreview = "Voice message";

    /// <summary>What a row shows of the last message: its text, or "Voice message" for a recording (which has none).</summary>
    internal static string? Preview(DataManager store, string contactName)
    {
        var text = store.GetCharacterLastMessage(contactName);
        if (!string.IsNullOrEmpty(text)) return text;
        var last = store.ListOfContacts.Contacts.FirstOrDefault(c => c.ContactName == contactName)?.AllMessages.LastOrDefault();
        return last is { IsAudio: true } ? VoicePreview : text;
    }
}
