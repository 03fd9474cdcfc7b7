/*
 * Pins down the JSON form of the contacts file by running ContactsFileFormat in both directions.
 * Writing is compared with a fixture byte for byte, and the stream writer with the whole-file
 * writer, so a change in key order, spacing or escaping fails here. Reading is checked for what it
 * accepts (unknown, missing or null keys) and what it refuses (broken JSON and wrong kinds of
 * value).
 */
using System.Text;
using System.Text.Json;

namespace Orbisvale.App.Tests.Data;

public class ContactsFileFormatTests
{
    private static DataManager.ContactsList OneMessage()
    {
        var a = new DataManager.ContactData("A", "Hi", "05-03-2024 14:07:09");
        a.AllMessages.Add(new DataManager.MessageData("Hi", "05-03-2024 14:07:09", false, false, false, null, null, null, true, false));
        return new DataManager.ContactsList { Contacts = { a } };
    }

    [Fact]
    public void Writes_the_example_file_byte_for_byte()
    {
        var bytes = ContactsFileFormat.Serialize(OneMessage());
        Assert.Equal(TestFiles.Fixture("contacts_one_message.json"), bytes);
    }

    [Fact]
    public void Example_file_reads_back_to_the_same_bytes()
    {
        var fixture = TestFiles.Fixture("contacts_one_message.json");
        var list = ContactsFileFormat.Parse(fixture);
        var m = Assert.Single(Assert.Single(list.Contacts).AllMessages);
        // The audio id went in as null and is written as an empty string, so it reads back as ""
        // and not null.
        Assert.Equal(("Hi", true, ""), (m.MessageContent, m.MessageFromPlayer, m.AudioID));
        Assert.Equal(fixture, ContactsFileFormat.Serialize(list));
    }

    [Fact]
    public void Absent_strings_are_written_empty_and_text_stays_unescaped_utf8()
    {
        var list = new DataManager.ContactsList { Contacts = { new DataManager.ContactData("Zoë \"Z\"", null, null) } };
        var bytes = ContactsFileFormat.Serialize(list);
        // These three bytes are the UTF-8 byte order mark; the file must start directly with its
        // opening brace.
        Assert.False(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));
        Assert.Equal("{\"Contacts\":[{\"ContactName\":\"Zoë \\\"Z\\\"\",\"LastMessage\":\"\",\"LastMessageDate\":\"\",\"AllMessages\":[]}]}",
            Encoding.UTF8.GetString(bytes));
    }

    // The store writes into the file a chunk at a time; a history long enough for many chunks must come out
    // byte for byte as the whole-file writer makes it (texts of every kind cut across the chunk boundaries).
    [Fact]
    public void Written_into_a_stream_a_long_history_is_the_same_bytes_as_written_whole()
    {
        var list = new DataManager.ContactsList();
        string[] texts = ["hello", "Zoë \"Z\" \\ back", "line\nbreak\ttab", "café 😊 漢字", "x\uD83Dy", "", "<b>&amp;</b>"];
        for (int c = 0; c < 3; c++)
        {
            var contact = new DataManager.ContactData("C" + c, texts[c], "05-03-2024 14:07:09");
            // The flags repeat at different periods, so messages carry many combinations of them,
            // and the growing number after each text keeps shifting where a chunk boundary falls.
            // With three contacts this makes 4,500 messages.
            for (int i = 0; i < 1500; i++)
                contact.AllMessages.Add(new DataManager.MessageData(texts[(i + c) % texts.Length] + " " + i, "05-03-2024 14:07:09",
                    i % 5 == 0, i % 7 == 0, false, i % 3 == 0 ? "a" + i : null, null, null, i % 2 == 0, i % 11 == 0) { Undelivered = i % 13 == 0 });
            list.Contacts.Add(contact);
        }
        var whole = ContactsFileFormat.Serialize(list);
        using var stream = new MemoryStream();
        ContactsFileFormat.Write(list, stream);
        // Guards the test itself: if the data shrank to fit a single chunk, the comparison below
        // would pass without crossing any boundary.
        Assert.True(whole.Length > 200_000);
        Assert.Equal(whole, stream.ToArray());
    }

    [Fact]
    public void A_lone_surrogate_does_not_stop_the_save()
    {
        var list = new DataManager.ContactsList { Contacts = { new DataManager.ContactData("A", "x\uD83Dy", null) } };
        var back = ContactsFileFormat.Parse(ContactsFileFormat.Serialize(list));
        // Half of a surrogate pair has no UTF-8 encoding, so it is replaced by U+FFFD while the x
        // and y around it survive. The loss is accepted because an exception here would lose the
        // whole save.
        Assert.Equal("x\uFFFDy", back.Contacts[0].LastMessage);
    }

    [Theory]
    // other keys and their order do not matter; missing keys leave fields empty; nulls read as empty
    [InlineData("{\"Extra\":1,\"Contacts\":[{\"AllMessages\":[{\"Locked\":true,\"Other\":[1,2]}],\"ContactName\":\"A\"}]}", "A", "", 1, true)]
    [InlineData("{\"Contacts\":[{\"ContactName\":\"B\",\"LastMessage\":null}]}", "B", "", 0, false)]
    [InlineData("  {\"Contacts\" : [ { \"ContactName\" : \"C\", \"LastMessage\" : \"yo\" } ] }\n", "C", "yo", 0, false)]
    public void Reading_is_lenient_about_keys(string json, string name, string last, int messages, bool locked)
    {
        var c = Assert.Single(ContactsFileFormat.Parse(Encoding.UTF8.GetBytes(json)).Contacts);
        Assert.Equal((name, last, messages), (c.ContactName, c.LastMessage, c.AllMessages.Count));
        // Rows without messages must skip this block, since indexing the empty list would throw.
        if (messages > 0)
        {
            Assert.Equal(locked, c.AllMessages[0].Locked);
            Assert.Equal("", c.AllMessages[0].MessageDate);
        }
    }

    [Fact]
    public void An_object_without_contacts_is_an_empty_list()
    {
        Assert.Empty(ContactsFileFormat.Parse("{}"u8).Contacts);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Contacts\":[{\"ContactName\":\"A\"}]")]       // truncated
    [InlineData("[1,2]")]                                          // not an object
    [InlineData("{\"Contacts\":{}}")]                              // not an array
    [InlineData("{\"Contacts\":[{\"ContactName\":5}]}")]           // wrong kind of value
    [InlineData("{\"Contacts\":[{\"AllMessages\":[{\"IsAudio\":\"yes\"}]}]}")]
    public void Malformed_files_are_refused(string json)
    {
        // Record.Exception gives null when Parse succeeds, and null matches neither type, so an
        // accepted file fails with "no exception". Any other exception type fails too, with its
        // full text as the message.
        var e = Record.Exception(() => ContactsFileFormat.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.True(e is JsonException or InvalidDataException, e?.ToString() ?? "no exception");
    }
}
