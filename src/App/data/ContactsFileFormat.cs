using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>
/// contacts_saved.json: compact, keys in field order, UTF-8 without BOM, absent strings as "".
/// Reading is lenient about keys (unknown ones ignored, missing ones empty) but not about the kind of a
/// value: a file whose values are of the wrong kind is not ours to guess at, so it counts as unreadable.
/// </summary>
internal static class ContactsFileFormat
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // The file is no web page: only what JSON itself needs is escaped, so names and texts stay readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    // Keys encoded once, not once per message.
    private static readonly JsonEncodedText KContacts = JsonEncodedText.Encode("Contacts"), KContactName = JsonEncodedText.Encode("ContactName"),
        KLastMessage = JsonEncodedText.Encode("LastMessage"), KLastMessageDate = JsonEncodedText.Encode("LastMessageDate"),
        KAllMessages = JsonEncodedText.Encode("AllMessages"), KMessageContent = JsonEncodedText.Encode("MessageContent"),
        KMessageDate = JsonEncodedText.Encode("MessageDate"), KIsAudio = JsonEncodedText.Encode("IsAudio"),
        KIsPicture = JsonEncodedText.Encode("IsPicture"), KIsVideoMessage = JsonEncodedText.Encode("IsVideoMessage"),
        KAudioID = JsonEncodedText.Encode("AudioID"), KPictureID = JsonEncodedText.Encode("PictureID"),
        KVideoID = JsonEncodedText.Encode("VideoID"), KMessageFromPlayer = JsonEncodedText.Encode("MessageFromPlayer"),
        KLocked = JsonEncodedText.Encode("Locked");

    public static byte[] Serialize(DataManager.ContactsList list)
    {
        // Sized near the result at once: growing by doubling would copy a large history many times.
        long guess = 4096;
        foreach (var contact in list.Contacts)
            guess += 256 + 256L * contact.AllMessages.Count;
        var buffer = new ArrayBufferWriter<byte>((int)Math.Min(guess, Array.MaxLength));
        Write(list, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    public static void Write(DataManager.ContactsList list, IBufferWriter<byte> output)
    {
        using var w = new Utf8JsonWriter(output, WriterOptions);
        Write(list, w, flushEvery: int.MaxValue);
    }

    // Bytes the writer holds before it hands them to the stream: small enough to stay out of the large-object heap.
    private const int StreamChunk = 32 * 1024;

    /// <summary>Writes the file into <paramref name="output"/> as it goes, a chunk at a time: the same bytes as <see cref="Serialize"/>.</summary>
    public static void Write(DataManager.ContactsList list, Stream output)
    {
        using var w = new Utf8JsonWriter(output, WriterOptions);
        Write(list, w, StreamChunk);
    }

    private static void Write(DataManager.ContactsList list, Utf8JsonWriter w, int flushEvery)
    {
        w.WriteStartObject();
        w.WriteStartArray(KContacts);
        foreach (var contact in list.Contacts)
        {
            w.WriteStartObject();
            w.WriteString(KContactName, Clean(contact.ContactName));
            w.WriteString(KLastMessage, Clean(contact.LastMessage));
            w.WriteString(KLastMessageDate, Clean(contact.LastMessageDate));
            w.WriteStartArray(KAllMessages);
            foreach (var m in contact.AllMessages)
            {
                w.WriteStartObject();
                w.WriteString(KMessageContent, Clean(m.MessageContent));
                w.WriteString(KMessageDate, Clean(m.MessageDate));
                w.WriteBoolean(KIsAudio, m.IsAudio);
                w.WriteBoolean(KIsPicture, m.IsPicture);
                w.WriteBoolean(KIsVideoMessage, m.IsVideoMessage);
                w.WriteString(KAudioID, Clean(m.AudioID));
                w.WriteString(KPictureID, Clean(m.PictureID));
                w.WriteString(KVideoID, Clean(m.VideoID));
                w.WriteBoolean(KMessageFromPlayer, m.MessageFromPlayer);
                w.WriteBoolean(KLocked, m.Locked);
                if (m.Undelivered)
                    w.WriteBoolean("Undelivered", true);
                w.WriteEndObject();
                if (w.BytesPending >= flushEvery) w.Flush();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>Parses the file; throws <see cref="JsonException"/> or <see cref="InvalidDataException"/>.</summary>
    public static DataManager.ContactsList Parse(ReadOnlySpan<byte> utf8)
    {
        // A BOM written by some other tool is tolerated on reading.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        Expect(root, JsonValueKind.Object, "the file");
        var result = new DataManager.ContactsList();
        foreach (var c in Items(root, "Contacts"))
        {
            Expect(c, JsonValueKind.Object, "a contact");
            var contact = new DataManager.ContactData(Str(c, "ContactName"), Str(c, "LastMessage"), Str(c, "LastMessageDate"));
            foreach (var m in Items(c, "AllMessages"))
            {
                Expect(m, JsonValueKind.Object, "a message");
                contact.AllMessages.Add(new DataManager.MessageData(
                    Str(m, "MessageContent"), Str(m, "MessageDate"),
                    Bool(m, "IsAudio"), Bool(m, "IsPicture"), Bool(m, "IsVideoMessage"),
                    Str(m, "AudioID"), Str(m, "PictureID"), Str(m, "VideoID"),
                    Bool(m, "MessageFromPlayer"), Bool(m, "Locked"))
                {
                    Undelivered = Bool(m, "Undelivered"),
                });
            }
            result.Contacts.Add(contact);
        }
        return result;
    }

    private static IEnumerable<JsonElement> Items(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return [];
        Expect(v, JsonValueKind.Array, key);
        return v.EnumerateArray();
    }

    private static string Str(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return string.Empty;
        Expect(v, JsonValueKind.String, key);
        return v.GetString()!;
    }

    private static bool Bool(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"\"{key}\" is {v.ValueKind}, not a boolean"),
        };
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string what)
    {
        if (e.ValueKind != kind)
            throw new InvalidDataException($"{what} is {e.ValueKind}, not {kind}");
    }

    /// <summary>
    /// Null becomes "", and a lone surrogate (which the JSON writer refuses) becomes U+FFFD: one odd
    /// character must not stop the whole history from being saved.
    /// </summary>
    internal static string Clean(string? s)
    {
        if (string.IsNullOrEmpty(s))
            return string.Empty;
        // Most texts hold no surrogate at all: one vectorised look settles them.
        if (s.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0)
            return s;
        int bad = -1;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(ch)) { bad = i; break; }
        }
        if (bad < 0)
            return s;
        var chars = s.ToCharArray();
        for (int i = bad; i < chars.Length; i++)
        {
            char ch = chars[i];
            if (char.IsHighSurrogate(ch) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            if (char.IsSurrogate(ch)) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }
}
