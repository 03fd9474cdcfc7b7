/*
 * Exercises the contact history store against a real file in a temporary folder. A test spawns
 * DataManager in a headless scene, selects a contact with SetCurrentCharacter, adds messages with
 * ModifyCurrentCharacterData, and then compares the JSON on disk, the list in memory or the
 * captured log. Store puts the contact asset in place before the component wakes, and the saved
 * file has been read by the time Store returns. A test that needs an existing file must therefore
 * write it before calling Store, and must select a contact before adding a message.
 */
using System.Text;
using Orbisvale.Engine;

namespace Orbisvale.App.Tests.Data;

public class DataManagerTests : HeadlessTest
{
    /// <summary>
    /// Ids are the lower-cased name plus "-id", so "Mia" gets "mia-id", and auxIndex is the
    /// position in the argument list. The look-up test depends on this pattern.
    /// </summary>
    private static ContactsDataScriptable Asset(params string[] names) => new()
    {
        contacts = names.Select((n, i) => new ContactScriptable { ContactName = n, QuorinID = n.ToLowerInvariant() + "-id", auxIndex = i }).ToList(),
    };

    /// <summary>
    /// The asset is assigned in the setup callback because the component needs it when it wakes.
    /// Calling without names gives Mia and Alex, in that order, and tests index Contacts by it.
    /// Each call loads a new scene.
    /// </summary>
    private DataManager Store(params string[] names) =>
        Spawn<DataManager>(d => d._baseData = Asset(names.Length == 0 ? ["Mia", "Alex"] : names));

    private string File_ => PathOf(DataManager.FileName);

    [Fact]
    public void First_start_logs_no_data_and_writes_nothing_until_the_first_message()
    {
        var store = Store();
        Assert.Contains("NOT SAVED DATA EXIST", Log);
        // Loading without saved data must not create a file; the first write comes from the
        // message added below.
        Assert.False(File.Exists(File_));
        Assert.Equal(["Mia", "Alex"], store.ListOfContacts.Contacts.Select(c => c.ContactName));
        Assert.All(store.ListOfContacts.Contacts, c => Assert.Empty(c.AllMessages));

        store.SetCurrentCharacter("Mia");
        store.ModifyCurrentCharacterData("Hi", new DateTime(2024, 3, 5, 14, 7, 9), false, false, false, null, null, null, true, false);
        // Comparing the whole text pins the property order, the day-first date mask and the empty
        // forms: the null media ids passed above come out as "", and Alex, who has no messages,
        // still gets a full entry with an empty list.
        Assert.Equal("{\"Contacts\":[{\"ContactName\":\"Mia\",\"LastMessage\":\"Hi\",\"LastMessageDate\":\"05-03-2024 14:07:09\",\"AllMessages\":[{\"MessageContent\":\"Hi\",\"MessageDate\":\"05-03-2024 14:07:09\",\"IsAudio\":false,\"IsPicture\":false,\"IsVideoMessage\":false,\"AudioID\":\"\",\"PictureID\":\"\",\"VideoID\":\"\",\"MessageFromPlayer\":true,\"Locked\":false}]},{\"ContactName\":\"Alex\",\"LastMessage\":\"\",\"LastMessageDate\":\"\",\"AllMessages\":[]}]}",
            File.ReadAllText(File_, Encoding.UTF8));
        Assert.Equal("DATA SAVED", Log[^1]);
    }

    [Fact]
    public void The_example_file_loads_and_is_rewritten_in_asset_order()
    {
        // The fixture has to be on disk before Store runs, since the load happens while the scene
        // starts.
        File.WriteAllBytes(File_, TestFiles.Fixture("contacts_one_message.json"));
        var store = Store("B", "A");

        Assert.Equal(["SAVED DATA LOADED", "DATA SAVED"], Log.Where(l => l.Contains("DATA")).ToArray());
        // The asset order B, A decides the position, so the loaded contact A sits at index 1
        // although the file supplied only its history.
        var a = store.ListOfContacts.Contacts[1];
        Assert.Equal(("A", "Hi", 1), (a.ContactName, a.LastMessage, a.AllMessages.Count));
        Assert.StartsWith("{\"Contacts\":[{\"ContactName\":\"B\",\"LastMessage\":\"\"", File.ReadAllText(File_));
    }

    [Fact]
    public void A_dropped_contact_vanishes_and_a_missing_one_starts_empty()
    {
        File.WriteAllBytes(File_, TestFiles.Fixture("contacts_one_message.json")); // holds only "A"
        var store = Store("Mia", "Alex");
        // The load matches saved entries to the asset by name and saves the result straight away,
        // so a contact absent from the asset is gone from the file without any message being sent.
        Assert.DoesNotContain("\"A\"", File.ReadAllText(File_));
        var mia = store.ListOfContacts.Contacts[0];
        // A contact with no saved entry has null, not "", for its last message and date in memory,
        // but its message list is a real empty list.
        Assert.Equal(("Mia", null, null, 0), (mia.ContactName, mia.LastMessage, mia.LastMessageDate, mia.AllMessages.Count));
        Assert.Null(store.GetCharacterLastMessage("A"));
    }

    [Fact]
    public void A_voice_message_leaves_an_empty_last_message_and_unlocks_by_id()
    {
        var store = Store();
        store.SetCurrentCharacter("Alex");
        store.ModifyCurrentCharacterData("hello", DateTime.Now, false, false, false, null, null, null, true, false);
        // The arguments after the date are the audio, picture and video flags, then their three
        // ids in the same order, then whether the player sent it, then whether it is locked. This
        // one is a locked audio message from the contact.
        store.ModifyCurrentCharacterData("", DateTime.Now, true, false, false, "Alex23-12-2026 20-01", null, null, false, true);

        // The empty content replaces "hello" as the last message, so the preview follows the
        // newest entry even when it has no text.
        Assert.Equal("", store.GetCharacterLastMessage("Alex"));
        Assert.False(store.LastMessageMe("Alex"));
        Assert.True(store.GetCurrentData()!.AllMessages[1].Locked);

        store.UnlockAudioMessage("Alex23-12-2026 20-01");
        Assert.False(store.GetCurrentData()!.AllMessages[1].Locked);
        // The closing brackets in the pattern tie it to the last message of a list. Mia's list is
        // empty, so only Alex's voice message can match, which shows that unlocking also saves.
        Assert.Contains("\"Locked\":false}]}", File.ReadAllText(File_));
    }

    [Fact]
    public void A_message_for_a_contact_not_in_the_store_is_not_recorded_but_the_file_is_written()
    {
        var store = Store();
        // Selecting an unknown name is accepted without an exception; the mismatch shows only
        // later, when the message is dropped and GetCurrentData returns null.
        store.SetCurrentCharacter("Nobody");
        store.ModifyCurrentCharacterData("lost", DateTime.Now, false, false, false, null, null, null, true, false);
        Assert.True(File.Exists(File_));
        Assert.DoesNotContain("lost", File.ReadAllText(File_));
        Assert.Null(store.GetCurrentData());
    }

    [Fact]
    public void History_survives_a_restart()
    {
        var store = Store();
        store.SetCurrentCharacter("Mia");
        store.ModifyCurrentCharacterData("one", new DateTime(2026, 12, 1, 9, 5, 0), false, false, false, null, null, null, true, false);
        store.ModifyCurrentCharacterData("two", new DateTime(2026, 12, 1, 9, 5, 3), false, false, false, null, null, null, false, false);

        Restart();
        var again = Store();
        // The selected contact is not part of the saved state, so a new run starts with none.
        Assert.Null(again.CurrentContact);
        Assert.Equal(["one", "two"], again.ListOfContacts.Contacts[0].AllMessages.Select(m => m.MessageContent));
        Assert.True(again.LastMessageMe("Mia") is false);
        // 1 December comes back as 01-12, which would differ if day and month were swapped on
        // either side of the file.
        Assert.Equal("01-12-2026 09:05:03", again.GetCharacterLastDate("Mia"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_not_overwritten()
    {
        File.WriteAllText(File_, "{\"Contacts\":[{\"ContactName\":\"Mia\",\"AllMessag");
        var store = Store();

        var aside = Assert.Single(Directory.GetFiles(DataFolder, DataManager.FileName + ".unreadable-*"));
        Assert.Equal("{\"Contacts\":[{\"ContactName\":\"Mia\",\"AllMessag", File.ReadAllText(aside));
        Assert.Contains(Log, l => l.Contains(Path.GetFileName(aside)));
        // The damaged file is moved, not copied: its old name stays free until the next save
        // creates a new file there.
        Assert.False(File.Exists(File_));
        Assert.All(store.ListOfContacts.Contacts, c => Assert.Empty(c.AllMessages));

        store.SetCurrentCharacter("Mia");
        store.ModifyCurrentCharacterData("new", DateTime.Now, false, false, false, null, null, null, true, false);
        Assert.Contains("new", File.ReadAllText(File_));
        Assert.Equal("{\"Contacts\":[{\"ContactName\":\"Mia\",\"AllMessag", File.ReadAllText(aside));
    }

    /// <summary>
    /// Both cases are well formed up to the text of one message, so they reach the string decoding
    /// that the truncated file in the previous test does not.
    /// </summary>
    public static TheoryData<byte[]> BadTexts => new()
    {
        // Valid JSON whose string escapes name a lone surrogate: no .NET string can hold it as UTF-8.
        "{\"Contacts\":[{\"ContactName\":\"Mia\",\"AllMessages\":[{\"MessageContent\":\"a\\ud83d\"}]}]}"u8.ToArray(),
        // Bytes that are not UTF-8 inside a string.
        "{\"Contacts\":[{\"ContactName\":\"Mia\",\"AllMessages\":[{\"MessageContent\":\""u8.ToArray()
            .Concat(new byte[] { 0xFF, 0xFE }).Concat("\"}]}]}"u8.ToArray()).ToArray(),
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_history_with_text_no_string_can_hold_is_kept_aside_and_never_overwritten(byte[] content)
    {
        File.WriteAllBytes(File_, content);
        var store = Store();

        var aside = Assert.Single(Directory.GetFiles(DataFolder, DataManager.FileName + ".unreadable-*"));
        // Bytes are compared instead of text because decoding invalid UTF-8 substitutes characters
        // and would hide a change.
        Assert.Equal(content, File.ReadAllBytes(aside));
        store.SetCurrentCharacter("Mia");
        store.ModifyCurrentCharacterData("next", DateTime.Now, false, false, false, null, null, null, true, false);
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains("next", File.ReadAllText(File_));
    }

    [Fact]
    public void A_second_store_destroys_itself_and_the_first_survives_scene_loads()
    {
        var first = Store();
        // This call loads another scene, so it tests two things at once: the first store outlives
        // the scene it was made in, and the newcomer finds it and gives way.
        var second = Store();
        Host.Step();
        Assert.Same(first, DataManager.instance);
        Assert.True(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(second));
    }

    /// <summary>
    /// The cases are empty, null, year first, day and month without leading zeros, and missing
    /// seconds. Each must yield DateTime.MinValue without throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("2024-03-05 14:07:09")]
    [InlineData("5-3-2024 14:07:09")]
    [InlineData("05-03-2024 14:07")]
    public void Dates_that_do_not_fit_the_mask_give_the_smallest_date(string? text)
    {
        Assert.Equal(DateTime.MinValue, Store().TurnStringToDateTime(text));
    }

    [Fact]
    public void Dates_round_trip_to_the_second()
    {
        var store = Store();
        var d = new DateTime(2024, 3, 5, 14, 7, 9, 987);
        Assert.Equal("05-03-2024 14:07:09", store.TurnDateToString(d));
        // The mask ends at seconds, so the 987 ms are cut off, not rounded: 14:07:09.987 returns
        // as 14:07:09.000.
        Assert.Equal(d.AddMilliseconds(-987), store.TurnStringToDateTime(store.TurnDateToString(d)));
    }

    [Fact]
    public void Look_ups_are_ordinal_and_case_sensitive()
    {
        var store = Store("Mia", "Alex");
        Assert.Equal("Mia", store.GetNameByQuorinID("mia-id"));
        Assert.Null(store.GetNameByQuorinID("MIA-ID"));
        Assert.Equal("alex-id", store.GetQuorinIDByName("Alex"));
        Assert.Null(store.GetQuorinIDByName("alex"));
        store.SetCurrentCharacter("Alex");
        Assert.Equal("alex-id", store.GetCurrentQuorinID());
        store.SetCurrentCharacter("mia");
        Assert.Null(store.GetCurrentQuorinID());
    }

    [Fact]
    public void A_save_interrupted_by_an_exception_leaves_the_old_file_intact()
    {
        var store = Store();
        store.SetCurrentCharacter("Mia");
        store.ModifyCurrentCharacterData("kept", DateTime.Now, false, false, false, null, null, null, true, false);
        var before = File.ReadAllBytes(File_);

        // A broken record half-way through the list: the writer fails after the first contact.
        store.ListOfContacts.Contacts[1].AllMessages = null!;
        Assert.NotNull(Record.Exception(store.SaveData));

        // Equal bytes show that the failed save did not touch the real file, and the search below
        // shows that no partial temporary file stays behind.
        Assert.Equal(before, File.ReadAllBytes(File_));
        Assert.Empty(Directory.GetFiles(DataFolder, "*.tmp"));
    }
}
