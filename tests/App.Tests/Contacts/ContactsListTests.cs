/*
 * Drives the contacts list of the text chat: its rows with preview and time label, the unread
 * badge, and the way into a chat or video call and back. A test that needs past messages writes
 * contacts_saved.json through SaveHistory, whose JSON comes from Contact and Message, and only
 * then calls BuildApp; changes to the scene itself go in through the callback given to BuildApp.
 * The test then clicks buttons or calls a row directly, steps Host where frames have to pass, and
 * reads the outcome from the rows, the chat's message lists and the stores. The time label rule is
 * also checked by itself against a fixed clock.
 */
using Orbisvale.Engine.Content;
using System.Globalization;
using System.Numerics;
using System.Text;
using Orbisvale.App.Tests.Input;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Contacts;

public class ContactsListTests : TextChatRig
{
    /// <summary>
    /// Formats a date day first, to the second. The invariant culture keeps the separators and
    /// digits the same whatever the machine's regional settings are, so the saved history reads
    /// alike everywhere.
    /// </summary>
    private static string D(DateTime d) => d.ToString("dd-MM-yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds one saved message as JSON by hand. The text goes in unescaped, so it must hold no
    /// quotes or backslashes. A voice message differs in three fields: IsAudio and Locked turn true
    /// and AudioID is filled.
    /// </summary>
    private static string Message(string text, DateTime date, bool fromPlayer, bool audio = false) =>
        $"{{\"MessageContent\":\"{text}\",\"MessageDate\":\"{D(date)}\",\"IsAudio\":{(audio ? "true" : "false")},\"IsPicture\":false," +
        $"\"IsVideoMessage\":false,\"AudioID\":\"{(audio ? "Noah05-03-2024 14:07" : "")}\",\"PictureID\":\"\",\"VideoID\":\"\"," +
        $"\"MessageFromPlayer\":{(fromPlayer ? "true" : "false")},\"Locked\":{(audio ? "true" : "false")}}}";

    /// <summary>
    /// Builds one contact's saved entry. The summary fields are copied from the last tuple, not
    /// from the newest date, so callers must list messages oldest first. With no messages both
    /// summary fields are empty strings and AllMessages is an empty array.
    /// </summary>
    private static string Contact(string name, params (string Text, DateTime Date, bool FromPlayer, bool Audio)[] messages)
    {
        var last = messages.Length > 0 ? messages[^1] : default;
        // The length is checked again here because the default tuple has a null text and a date in
        // year 1, which would otherwise be written out as a real last message.
        string lastText = messages.Length > 0 ? last.Text : "", lastDate = messages.Length > 0 ? D(last.Date) : "";
        return $"{{\"ContactName\":\"{name}\",\"LastMessage\":\"{lastText}\",\"LastMessageDate\":\"{lastDate}\",\"AllMessages\":[" +
               string.Join(",", messages.Select(m => Message(m.Text, m.Date, m.FromPlayer, m.Audio))) + "]}";
    }

    /// <summary>
    /// Replaces the whole file, so every contact a test needs goes into one call. It is written as
    /// UTF-8 without a byte order mark.
    /// </summary>
    private void SaveHistory(params string[] contacts) =>
        File.WriteAllText(PathOf("contacts_saved.json"), "{\"Contacts\":[" + string.Join(",", contacts) + "]}", new UTF8Encoding(false));

    private static string Preview(ContactButton row) => row._lastMessageReadout!.text;
    private static string Time(ContactButton row) => row._lastDateReadout!.text;

    [Fact]
    public void One_row_per_character_in_asset_order_with_name_and_picture()
    {
        BuildApp();

        var entries = Stores.Contacts.BASEDATA!.contacts;
        // Compares order and count together. This must hold before the Zip below, which would
        // silently stop at the shorter of the two lists.
        Assert.Equal(entries.Select(e => e.ContactName), Contacts.List.contactButtons.Select(b => b.AsociatedName));
        var rowsInLayout = Contacts.List._contactsLayout!.Children.Select(t => t.GetComponent<ContactButton>()!).ToList();
        Assert.Equal(Contacts.List.contactButtons, rowsInLayout);
        foreach (var (row, entry) in Contacts.List.contactButtons.Zip(entries))
        {
            Assert.Equal(entry.ContactName, row._contactNameReadout!.text);
            Assert.Same(entry.ProfilePicture, row._profilePicture!.Sprite);
            Assert.Equal(entry.auxIndex, row.indexForFetchable);
            Assert.False(row._unreadNotification!.ActiveSelf);
        }
    }

    [Fact]
    public void Previews_show_the_last_message_its_sender_and_its_time()
    {
        var now = DateTime.Now;
        // Thirty hours is past one day but within a week, so the row shows a weekday; 400 days is
        // past a year, so it shows >1yr. All dates come from one captured now, which keeps the
        // saved times and the expected labels in step.
        var thirtyHoursAgo = now.AddHours(-30);
        var longAgo = now.AddDays(-400);
        SaveHistory(
            Contact("Alex", ("Hey", now.AddDays(-2), false, false), ("Hi", thirtyHoursAgo, true, false)),
            Contact("Noah", ("Hello you", longAgo, false, false)),
            Contact("Luna", ("Look", now.AddMinutes(-3), false, false), ("", now.AddMinutes(-1), true, true)));

        BuildApp();

        // Mia has no entry in the saved history, so her row must stay blank instead of showing a
        // placeholder or a date.
        Assert.Equal(("", ""), (Preview(Row("Mia")), Time(Row("Mia"))));
        Assert.Equal("Me: Hi", Preview(Row("Alex")));
        Assert.Equal(thirtyHoursAgo.ToString("ddd", CultureInfo.InvariantCulture)[..3], Time(Row("Alex")));
        Assert.Equal("Hello you", Preview(Row("Noah")));
        Assert.Equal(">1yr", Time(Row("Noah")));
        // A voice message has no text: the row says what it was, and when, as messengers do.
        Assert.Equal(("Me: Voice message", now.AddMinutes(-1).ToString("HH:mm", CultureInfo.InvariantCulture)), (Preview(Row("Luna")), Time(Row("Luna"))));
        Assert.NotEqual("", Row("Luna").lastDateString);
    }

    [Fact]
    public void A_long_preview_and_the_name_end_before_the_call_button()
    {
        SaveHistory(Contact("Alex", ("What made you wonder about it? Tell me everything, from the very start, slowly", DateTime.Now, false, false)));
        BuildApp();
        var row = Row("Alex");
        // Compares right edges with the button's left edge in screen units. The rectangles that
        // hold the texts are measured, so the long message is there to show that the preview's
        // area does not grow with its content.
        var preview = RectTransformUtility.ScreenBounds(row._lastMessageReadout!.RectTransform, null);
        var name = RectTransformUtility.ScreenBounds(row._contactNameReadout!.RectTransform, null);
        var call = RectTransformUtility.ScreenBounds(row._videoCallButton!.RectTransform, null);
        Assert.True(preview.X + preview.Width <= call.X, $"the preview {preview} runs under the call button {call}");
        Assert.True(name.X + name.Width <= call.X, $"the name {name} runs under the call button {call}");
    }

    /// <summary>
    /// The cases sit on both sides of each limit. 23.9 hours back is 12:06 the day before and still
    /// shows a clock time. 6 days 23 hours back is Wednesday the 16th at 13:00 and shows a weekday,
    /// while one hour more gives 16/12. 364 days back gives 24/12, and 365 gives &gt;1yr. A later
    /// time, 3 hours ahead, shows its clock time too.
    /// </summary>
    public static TheoryData<double, string> Labels => new()
    {
        // hours before now (negative: later), expected label for 2026-12-23 (a Wednesday) 12:00
        { 0.5, "11:30" },
        { -3, "15:00" },
        { 23.9, "12:06" },
        { 30, "Tue" },
        { 24 * 6 + 23, "Wed" },
        { 24 * 7, "16/12" },
        { 24 * 364, "24/12" },
        { 24 * 365, ">1yr" },
        { 24 * 400, ">1yr" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Stored_message_time_labels_follow_the_days_since(double hoursAgo, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // The slash and colon in date formats and the weekday names follow the current culture, so
        // it is pinned for the comparison. The finally block puts it back even when the assertion
        // throws, or later tests on this thread would inherit it.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var now = new DateTime(2026, 12, 23, 12, 0, 0);
            Assert.Equal(expected, ContactTimeLabel.ForStoredMessage(now.AddHours(-hoursAgo), now));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(9, "9")]
    [InlineData(99, "99")]
    [InlineData(100, "+99")]
    [InlineData(250, "+99")]
    public void The_unread_badge_counts_to_99_then_shows_plus_99(int messages, string shown)
    {
        BuildApp();
        var row = Row("Noah");

        // The count goes up one call at a time, as with arriving messages. Only the readout is
        // capped: after 100 calls it shows +99 while UnreadMessages is still 100.
        for (int i = 0; i < messages; i++)
            row.AddToUnreadMessageCount();

        Assert.True(row._unreadNotification!.ActiveSelf);
        Assert.Equal(shown, row._unreadCountReadout!.text);
        Assert.Equal(messages, row.UnreadMessages);

        row.ClearUnreadMessages();
        Assert.False(row._unreadNotification.ActiveSelf);
        // One more message after clearing must read 1. If clearing only hid the badge and kept the
        // count, a run of 9 would show 10 here.
        row.AddToUnreadMessageCount();
        Assert.Equal("1", row._unreadCountReadout.text);
    }

    [Fact]
    public void Opening_a_chat_shows_it_with_the_header_and_the_stored_conversation()
    {
        var now = DateTime.Now;
        SaveHistory(Contact("Alex", ("Hey", now.AddMinutes(-5), false, false), ("Hi", now.AddMinutes(-4), true, false)));
        BuildApp();

        Open("Alex");

        Assert.False(Contacts.Screen.SceneObject.ActiveSelf);
        Assert.Equal("Alex", Stores.Contacts.CurrentContact);
        Assert.Equal("Alex", Header.Header._contactName!.text);
        // Index 1 is Alex: the entries run Mia, Alex, Noah, Luna from zero, and other tests here
        // rely on the same positions.
        Assert.Same(Stores.Contacts.BASEDATA!.contacts[1].ProfilePicture, Header.Header._headerProfilePicture!.Sprite);
        Assert.Equal("alex-2b9c", NPCTextManager.instance!.CURRENT_NPC!.characterId);
        Assert.Single(Chat.messagesListOther);
        Assert.Single(Chat.messagesListMe);
    }

    [Fact]
    public void Opening_the_same_contact_twice_reuses_its_controller_and_shows_each_message_once()
    {
        var now = DateTime.Now;
        SaveHistory(Contact("Mia", ("One", now.AddMinutes(-5), false, false), ("Two", now.AddMinutes(-4), true, false),
            ("Three", now.AddMinutes(-3), false, false)));
        BuildApp();
        Open("Mia");
        var first = NPCTextManager.instance!.CURRENT_NPC;

        // Going back clears the current controller but must not discard it: the second Open has to
        // find the same instance, with still a single entry in NPCDictionary.
        Header.BackButton.onClick.Invoke();
        Host.Step();
        Assert.True(Contacts.Screen.SceneObject.ActiveSelf);
        Assert.Null(NPCTextManager.instance.CURRENT_NPC);
        Open("Mia");

        Assert.Same(first, NPCTextManager.instance.CURRENT_NPC);
        Assert.Single(NPCTextManager.instance.NPCDictionary);
        // Mia's history has two messages from her and one from the player. If the first visit's
        // bubbles stayed when the history is shown again, the counts would be 4 and 2.
        Assert.Equal(2, Chat.messagesListOther.Count);
        Assert.Single(Chat.messagesListMe);
    }

    [Fact]
    public void Back_from_a_chat_refreshes_that_contacts_row()
    {
        BuildApp();
        Open("Noah");
        Type("Are you there?");
        Bar.SendButton.onClick.Invoke();
        Host.Step();

        Header.BackButton.onClick.Invoke();
        Host.Step();

        Assert.Equal("Me: Are you there?", Preview(Row("Noah")));
        // The expected time is read back from the store rather than from the clock, so a minute
        // that turns over between sending and checking does not break the test.
        var stored = Stores.Contacts.TurnStringToDateTime(Stores.Contacts.GetCharacterLastDate("Noah"));
        Assert.Equal($"{stored.Hour:00}:{stored.Minute:00}", Time(Row("Noah")));
        Assert.Equal("", Preview(Row("Mia")));
    }

    [Fact]
    public void Back_from_a_chat_without_a_new_message_keeps_the_rows_date()
    {
        // Ten days falls between a week and a year, so the label is a day and month. Had the visit
        // stamped the row with the current time, the label would turn into hours and minutes and
        // differ from the one kept below.
        var lastWeek = DateTime.Now.AddDays(-10);
        SaveHistory(Contact("Mia", ("See you", lastWeek, false, false)));
        BuildApp();
        string label = Time(Row("Mia"));
        Assert.Equal(lastWeek.ToString("dd/MM", CultureInfo.CurrentCulture), label);

        Open("Mia");
        Header.BackButton.onClick.Invoke();
        Host.Step();

        Assert.Equal(label, Time(Row("Mia")));
        Assert.Equal("See you", Preview(Row("Mia")));
    }

    [Fact]
    public void Set_last_message_puts_the_preview_into_the_chat_as_the_characters_bubble()
    {
        var date = DateTime.Now.AddMinutes(-10);
        SaveHistory(Contact("Luna", ("Sleep well", date, false, false)));
        BuildApp();

        Row("Luna").SetLastMessage();
        Row("Mia").SetLastMessage(); // empty preview: nothing

        // Assert.Single also covers Mia's call: a bubble made from her empty preview would bring
        // the count to two.
        var bubble = Assert.Single(Chat.messagesListOther);
        Assert.Equal("Sleep well", bubble.GetComponent<ChatBox>()!._textDisplay!.text);
    }

    [Fact]
    public void Without_a_video_call_screen_the_video_call_button_is_hidden()
    {
        BuildApp(() => Chat.quorinUI = null);
        Assert.All(Contacts.List.contactButtons, r => Assert.False(r._videoCallButton!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_rows_ask_the_scenes_spawner_for_the_body_at_the_contacts_index()
    {
        // A catalogue nobody serves: the request is made, and fails later, out of this test's sight.
        ContentDelivery.Configure(new ContentDeliveryOptions { CatalogUrl = new Uri("http://127.0.0.1:9/catalog.json") });
        // A bare scene object is enough as the video call screen: its presence is what makes the
        // rows' video buttons visible.
        BuildApp(() => Chat.quorinUI = new SceneObject("Video Call Screen"));
        var fetchable = Chat.instFromFetchable!;
        Host.Step();

        // Looked at before the next frame: the failure to reach the host takes the request back then.
        Row("Noah")._contactButton!.onClick.Invoke();
        // Noah is at index 2, so his chat request must be the only handle and be keyed by the
        // reference at that index.
        Assert.Equal([fetchable.assetReferences[2]], fetchable._asyncOperationHandles.Keys);
        Assert.Equal("Noah", fetchable.currentCharacter);
        AttachService();

        Header.BackButton.onClick.Invoke();
        Host.Step();
        var video = Row("Luna")._videoCallButton!;
        Assert.True(video.SceneObject.ActiveSelf);
        // Checked before the click, so that the handle found afterwards can only come from Luna's
        // video button.
        Assert.DoesNotContain(fetchable.videocallAssetReferences[3], fetchable._asyncOperationHandles.Keys);
        video.onClick.Invoke();
        Assert.Contains(fetchable.videocallAssetReferences[3], fetchable._asyncOperationHandles.Keys);
        Assert.Equal("Luna", fetchable.currentCharacter);
        Assert.Equal("Noah", Stores.Contacts.CurrentContact); // a video call leaves the current contact as it was
    }

    [Fact]
    public void The_pop_up_grows_in_half_a_second_and_shrinks_back_after_one_and_a_half()
    {
        BuildApp();
        var pop = Header.Header._popUpNotif!;
        Assert.Equal(Vector3.Zero, pop.LocalScale);

        Header.Header.PopUpNotification();
        // Running times add up: at 0.6 s the growth is over, at 1.4 s the pop-up is still at full
        // size, and at 2.1 s it has shrunk to nothing. The checks keep a margin around the turning
        // points instead of hitting an exact frame.
        Host.RunFor(0.6f);
        Assert.Equal(1f, pop.LocalScale.X, 3);
        Host.RunFor(0.8f);
        Assert.Equal(1f, pop.LocalScale.X, 3);
        Host.RunFor(0.7f);
        Assert.Equal(0f, pop.LocalScale.X, 3);
    }

    [Fact]
    public void A_hand_placed_contact_button_opens_its_entrys_chat_and_reports_the_choice()
    {
        // Filled in by the callback, which has to run before BuildApp returns because the button
        // is clicked right after. Index 3 ties the button to Luna's entry; the caption on the
        // button plays no part in the lookup being tested.
        ContactButtonNew placed = null!;
        BuildApp(() =>
        {
            var button = UIFactory.CreateButton("Luna Button", Canvas.Transform, "Luna");
            placed = button.SceneObject.AddComponent<ContactButtonNew>();
            placed._textChatButton = button;
            placed.auxIndex = 3;
        });

        placed._textChatButton!.onClick.Invoke();
        AttachService();

        Assert.Equal("Luna", Stores.Contacts.CurrentContact);
        Assert.False(Contacts.Screen.SceneObject.ActiveSelf);
        Assert.Equal("Luna", Header.Header._contactName!.text);
        Assert.Equal("luna-8c4f", NPCTextManager.instance!.CURRENT_NPC!.characterId);
        // Searches among the recorded events instead of expecting a single one, since building the
        // app and opening the chat may record others.
        Assert.Contains(Events(), e => e.GetProperty("kind").GetString() == "design" && e.GetProperty("id").GetString() == "characterSelect:charLuna");
    }
}
