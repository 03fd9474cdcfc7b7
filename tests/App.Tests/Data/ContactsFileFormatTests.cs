/*
 * Pins down the saved contacts format in both directions. Serialize is compared with a fixture
 * byte for byte, so key order, spacing and escaping are all part of the contract. Parse is looser:
 * it accepts unknown, missing or null keys but refuses broken JSON and values of the wrong kind.
 */
using System.Text;
using System.Text.Json;

namespace Orbisvale.App.Tests.Data;

public class ContactsFileFormatTests
{
    /// <summary>
    /// The same content as the fixture. The one true among the message's flags is
    /// MessageFromPlayer; the null strings come out as empty ones.
    /// </summary>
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
        Assert.Equal(("Hi", true, ""), (m.MessageContent, m.MessageFromPlayer, m.AudioID));
        // Reading and saving again must lose nothing, or files would change merely by being
        // opened.
        Assert.Equal(fixture, ContactsFileFormat.Serialize(list));
    }

    [Fact]
    public void Absent_strings_are_written_empty_and_text_stays_unescaped_utf8()
    {
        var list = new DataManager.ContactsList { Contacts = { new DataManager.ContactData("Zoë \"Z\"", null, null) } };
        var bytes = ContactsFileFormat.Serialize(list);
        // The file must start with the JSON itself, with no UTF-8 byte order mark.
        Assert.False(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));
        Assert.Equal("{\"Contacts\":[{\"ContactName\":\"Zoë \\\"Z\\\"\",\"LastMessage\":\"\",\"LastMessageDate\":\"\",\"AllMessages\":[]}]}",
            Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void A_lone_surrogate_does_not_stop_the_save()
    {
        var list = new DataManager.ContactsList { Contacts = { new DataManager.ContactData("A", "x\uD83Dy", null) } };
        var back = ContactsFileFormat.Parse(ContactsFileFormat.Serialize(list));
        // Half a surrogate pair has no UTF-8 form, so it becomes the replacement character U+FFFD.
        // That one character is lost and the text around it survives.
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
        // Rows without messages have nothing to be locked, so their last argument is not used.
        if (messages > 0)
        {
            Assert.Equal(locked, c.AllMessages[0].Locked);
            // A missing string reads as empty, not null.
            Assert.Equal("", c.AllMessages[0].MessageDate);
        }
    }

    /// <summary>
    /// A missing list is allowed, whereas a Contacts value that is not an array is refused below.
    /// </summary>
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
        var e = Record.Exception(() => ContactsFileFormat.Parse(Encoding.UTF8.GetBytes(json)));
        // Both exception types count, including types derived from them, which Assert.Throws would
        // not accept. If nothing is thrown, e is null and the check fails with "no exception".
        Assert.True(e is JsonException or InvalidDataException, e?.ToString() ?? "no exception");
    }
}
