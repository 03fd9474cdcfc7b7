using System.Globalization;
using System.Text.Json;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Platform;

/// <summary>
/// The contacts and their histories, kept in memory and saved whole to contacts_saved.json after every
/// change; also the contact whose chat is open. The store keys contacts by display name, the data asset
/// maps names to service ids.
/// </summary>
public partial class DataManager : Behaviour
{
    public const string DATE_MASK = "dd-MM-yyyy HH:mm:ss";
    public const string FileName = "contacts_saved.json";

    public string? CurrentContact { get; set; }
    public ContactsList ListOfContacts { get; set; } = new();

    /// <summary>Editor data: the contacts data asset.</summary>
    internal ContactsDataScriptable? _baseData;

    public static DataManager? instance => SingleInstance<DataManager>.Current;

    public ContactsDataScriptable? BASEDATA => _baseData;

    protected override void Awake()
    {
        if (!SingleInstance<DataManager>.Claim(this))
        {
            Destroy(SceneObject);
            return;
        }
        DontDestroyOnLoad(SceneObject);

        ListOfContacts = new ContactsList();
        foreach (var entry in Entries)
            ListOfContacts.Contacts.Add(new ContactData(entry.ContactName, null, null));
        LoadData();
    }

    protected override void OnDestroy()
    {
        SingleInstance<DataManager>.Release(this);
    }

    private IEnumerable<ContactScriptable> Entries => (IEnumerable<ContactScriptable>?)_baseData?.contacts ?? [];

    public string GetCurrentPath() => AppPaths.PersistentData;

    private string FilePath => Path.Combine(GetCurrentPath(), FileName);

    public void LoadData()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            EngineLog.Detail("NOT SAVED DATA EXIST");
            return;
        }

        ContactsList loaded;
        try
        {
            loaded = ContactsFileFormat.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) // whatever went wrong, the file is kept aside rather than overwritten
        {
            StoreFile.KeepAside(path, FileName, e, "the contacts start with empty histories");
            return;
        }

        foreach (var contact in loaded.Contacts)
        {
            int at = ListOfContacts.Contacts.FindIndex(c => string.Equals(c.ContactName, contact.ContactName, StringComparison.Ordinal));
            if (at >= 0)
                ListOfContacts.Contacts[at] = new ContactData(contact);
        }
        EngineLog.Info("SAVED DATA LOADED");
        SaveData();
    }

    public void SaveData()
    {
        // Written into the file as it is made: a long history made two large copies (the writer's buffer and the
        // array cut from it) on every save, and the full collections they brought were the slow saves.
        StoreFile.Save(FilePath, FileName, stream => ContactsFileFormat.Write(ListOfContacts, stream));
    }

    /// <summary>Appends a message to the current contact and saves; returns the stored record, or none.</summary>
    public MessageData? ModifyCurrentCharacterData(string lastMessage, DateTime lastDate, bool isAudio, bool isPicture,
        bool isVideoMessage, string? audioID, string? pictureID, string? videoID, bool fromPlayer, bool locked) =>
        AddMessage(GetCurrentData(), lastMessage, lastDate, isAudio, isPicture, isVideoMessage, audioID, pictureID, videoID, fromPlayer, locked);

    /// <summary>
    /// Appends a text message to the named contact, whichever chat is open: a reply that arrives or is
    /// still being typed when the user has left its chat belongs to its own contact.
    /// </summary>
    public MessageData? AddTextMessageTo(string contactName, string text, DateTime date, bool fromPlayer) =>
        AddMessage(Find(contactName), text, date, false, false, false, null, null, null, fromPlayer, false);

    private MessageData? AddMessage(ContactData? contact, string lastMessage, DateTime lastDate, bool isAudio, bool isPicture,
        bool isVideoMessage, string? audioID, string? pictureID, string? videoID, bool fromPlayer, bool locked)
    {
        MessageData? added = null;
        if (contact is not null)
        {
            var date = TurnDateToString(lastDate);
            added = new MessageData(lastMessage, date, isAudio, isPicture, isVideoMessage, audioID, pictureID, videoID, fromPlayer, locked);
            contact.AllMessages.Add(added);
            contact.LastMessage = lastMessage;
            contact.LastMessageDate = date;
        }
        SaveData();
        return added;
    }

    public void UnlockAudioMessage(string audioID)
    {
        var message = GetCurrentData()?.AllMessages.Find(m => string.Equals(m.AudioID, audioID, StringComparison.Ordinal));
        if (message is not null)
            message.Locked = false;
        SaveData();
    }

    public void SetCurrentCharacter(string characterName) => CurrentContact = characterName;

    public ContactData? GetCurrentData() => Find(CurrentContact);

    public string? GetCharacterLastMessage(string characterName) => Find(characterName)?.LastMessage;

    public string? GetCharacterLastDate(string characterName) => Find(characterName)?.LastMessageDate;

    public bool LastMessageMe(string characterName) =>
        Find(characterName) is { AllMessages: [.., var last] } && last.MessageFromPlayer;

    public string TurnDateToString(DateTime date) => date.ToString(DATE_MASK, CultureInfo.InvariantCulture);

    public DateTime TurnStringToDateTime(string? dateString) =>
        DateTime.TryParseExact(dateString, DATE_MASK, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : DateTime.MinValue;

    public string? GetNameByQuorinID(string? quorinID) =>
        Entries.FirstOrDefault(e => string.Equals(e.QuorinID, quorinID, StringComparison.Ordinal))?.ContactName;

    public string? GetQuorinIDByName(string? name) =>
        Entries.FirstOrDefault(e => string.Equals(e.ContactName, name, StringComparison.Ordinal))?.QuorinID;

    public string? GetCurrentQuorinID() => GetQuorinIDByName(CurrentContact);

    private ContactData? Find(string? name) =>
        name is null ? null : ListOfContacts.Contacts.Find(c => string.Equals(c.ContactName, name, StringComparison.Ordinal));
}
