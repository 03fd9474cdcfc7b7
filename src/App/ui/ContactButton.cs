/*
 * Shows one contact in the list and turns clicks on it into an open text chat or a video call.
 * SetContactData fills the row and wires both buttons; UpdateData later refreshes only the
 * preview. Both go through ShowPreview and differ in the time label they pass. The click handlers
 * drive the shared managers and the character loader that Start looks up.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;

/// <summary>
/// One row of the contacts list: picture, name, last-message preview with its time, unread badge, and the
/// buttons that open the text chat or start a video call.
/// </summary>
public class ContactButton : Behaviour
{
    internal Text? _contactNameReadout;
    /// <summary>
    /// ContactsList finds the row by this name with an ordinal comparison; null until
    /// SetContactData has run.
    /// </summary>
    public string? AsociatedName { get; private set; }
    internal Image? _profilePicture;
    internal Text? _lastMessageReadout;
    internal Button? _contactButton;
    internal Text? _lastDateReadout;
    internal SceneObject? _unreadNotification;
    internal Text? _unreadCountReadout;
    /// <summary>
    /// The stored date as text, not the label on display. ContactsList compares it with the store's
    /// date to decide whether the row needs a refresh; empty when there is no preview.
    /// </summary>
    public string lastDateString = string.Empty;
    public int unreadMessages;
    public int indexForFetchable;
    public InstantiateFormFetchable? fromFetchable;
    internal Button? _videoCallButton;

    public int UnreadMessages => unreadMessages;

    protected override void Start()
    {
        fromFetchable = FindFirstObjectByType<InstantiateFormFetchable>(includeInactive: true);
        // Until the scene has a video-call screen the button would switch to an empty screen with no way back.
        if (!EngineObject.IsAlive(ChatManager.Instance?.quorinUI) && EngineObject.IsAlive(_videoCallButton))
            _videoCallButton.SceneObject.SetActive(false);
    }

    public void SetContactData(string name, Sprite? picture, string? lastMessage, string? lastDate, int auxIndex, bool lastMessageMe)
    {
        indexForFetchable = auxIndex;
        if (_contactNameReadout is not null) _contactNameReadout.text = name;
        AsociatedName = name;
        if (_profilePicture is not null) _profilePicture.Sprite = picture;

        ShowPreview(lastMessage, lastDate, lastMessageMe,
            d => ContactTimeLabel.ForStoredMessage(d, DateTime.Now));

        if (_contactButton is not null)
        {
            // A row may be filled again; without this, one click would run the handlers of both
            // the old and the new contact.
            _contactButton.onClick.RemoveAllListeners();
            _contactButton.onClick.AddListener(() => OpenTextChat(name, picture, auxIndex));
        }
        if (_videoCallButton is not null)
        {
            _videoCallButton.onClick.RemoveAllListeners();
            _videoCallButton.onClick.AddListener(StartVideoCall);
        }
    }

    /// <summary>
    /// Labels the message by the clock whatever its date, and leaves the name, picture and click
    /// handlers alone.
    /// </summary>
    public void UpdateData(string? lastMessage, string? lastDate, bool lastMessageMe) =>
        ShowPreview(lastMessage, lastDate, lastMessageMe, ContactTimeLabel.ForUpdate);

    /// <summary>
    /// An empty or null message clears the time as well, even if a date was passed.
    /// </summary>
    private void ShowPreview(string? lastMessage, string? lastDate, bool lastMessageMe, Func<DateTime, string> timeLabel)
    {
        if (!string.IsNullOrEmpty(lastMessage))
        {
            if (_lastMessageReadout is not null)
                _lastMessageReadout.text = lastMessageMe ? "Me: " + lastMessage : lastMessage;
            if (_lastDateReadout is not null)
                _lastDateReadout.text = timeLabel(ParseDate(lastDate));
            lastDateString = lastDate ?? string.Empty;
        }
        else
        {
            if (_lastMessageReadout is not null) _lastMessageReadout.text = string.Empty;
            if (_lastDateReadout is not null) _lastDateReadout.text = string.Empty;
            lastDateString = string.Empty;
        }
    }

    public void SetLastMessage()
    {
        if (_lastMessageReadout is null || string.IsNullOrEmpty(_lastMessageReadout.text)) return;
        // Parses the kept date string because the label has lost the date: "Mon" or ">1yr" cannot
        // be turned back into one.
        ChatManager.Instance?.AddLastMessage(_lastMessageReadout.text, ParseDate(lastDateString));
    }

    public void AddToUnreadMessageCount()
    {
        unreadMessages += 1;
        // The badge stops at "+99" from 100 on, while the count itself keeps growing.
        if (_unreadCountReadout is not null) _unreadCountReadout.text = ContactTimeLabel.BadgeText(unreadMessages);
        if (EngineObject.IsAlive(_unreadNotification)) _unreadNotification.SetActive(true);
    }

    /// <summary>
    /// The badge's text stays as it was while hidden; the next arrival rewrites it before showing
    /// it.
    /// </summary>
    public void ClearUnreadMessages()
    {
        unreadMessages = 0;
        if (EngineObject.IsAlive(_unreadNotification)) _unreadNotification.SetActive(false);
    }

    public void SetQuorinNPC(int index)
    {
        var entries = DataManager.instance?.BASEDATA?.contacts;
        // An index outside the contacts data opens nothing.
        if (entries is null || index < 0 || index >= entries.Count) return;
        // Re-activates the contact's controller, or makes it from the template under the registry.
        NPCTextManager.instance?.OpenContact(entries[index]);
    }

    private void OpenTextChat(string name, Sprite? picture, int auxIndex)
    {
        var chat = ChatManager.Instance;
        ClearUnreadMessages(); // opening the chat shows them
        chat?.ChangeBetweenContactAndChat(true);
        // ContactsList and ChatKeyboardControl read this name on the way back, to refresh and
        // focus the row just left.
        if (DataManager.instance is { } store) store.CurrentContact = name;
        chat?.RecreateConversation();
        SetQuorinNPC(auxIndex);
        EngineObject.FindFirstObjectByType<ChatHeader>(includeInactive: true)?.UpdateHeaderData(name, picture);
        fromFetchable?.SetCurrentCharaterLoadingName(name);
        fromFetchable?.SpawnCharacter(indexForFetchable);
    }

    private void StartVideoCall()
    {
        // Checked before the call screen opens, so that it does not appear with nothing to spawn
        // the character.
        if (!EngineObject.IsAlive(fromFetchable)) return;
        ChatManager.Instance?.VideoCallUI(true);
        fromFetchable.SetCurrentCharaterLoadingName(AsociatedName ?? "");
        fromFetchable.SpawnVideocallCharacter(indexForFetchable);
    }

    /// <summary>
    /// The fallback runs when the store gives no value. There, a null or unreadable date becomes
    /// DateTime.MinValue, which shows as "&gt;1yr" for a stored message and "00:00" after an
    /// update.
    /// </summary>
    private static DateTime ParseDate(string? date) =>
        DataManager.instance?.TurnStringToDateTime(date) ?? ParseWithoutStore(date);

    // The store owns the date mask; without one the same mask is read here.
    private static DateTime ParseWithoutStore(string? date) =>
        DateTime.TryParseExact(date, DataManager.DATE_MASK, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None, out var d) ? d : DateTime.MinValue;
}
