/*
 * Turns the calendar record into UTF-8 JSON bytes and back, without touching the disk itself.
 * DailyRewardsDataManager hands the bytes from Serialize to StoreFile.Save and feeds the file's
 * bytes to Parse when it loads. Parse checks only the kinds of the values; ranges and repeated
 * claims are left to the manager's Bounded. An exception from Parse makes the manager keep the
 * file aside and start a new calendar.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>DailyRewardData.json: one compact object with exactly the record's three keys, in order.</summary>
internal static class DailyRewardsFileFormat
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(DailyRewardsDataManager.DailyRewardsData data)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        // Disposing the writer flushes its pending bytes into the buffer, so the block must end
        // before WrittenSpan is read.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("LastRewardUlockedDate", ContactsFileFormat.Clean(data.LastRewardUlockedDate));
            w.WriteNumber("MaxRewardUnlocked", data.MaxRewardUnlocked);
            w.WriteStartArray("ClaimedRewards");
            foreach (var day in data.ClaimedRewards)
                w.WriteNumberValue(day);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Keys are matched by name; unknown ones are ignored and missing ones stay empty. A value
    /// of the wrong kind throws <see cref="InvalidDataException"/>, malformed JSON <see cref="JsonException"/>.</summary>
    public static DailyRewardsDataManager.DailyRewardsData Parse(ReadOnlySpan<byte> utf8)
    {
        // Utf8JsonReader rejects a leading byte order mark, so it is cut off first.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8);
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"the file is {root.ValueKind}, not an object");
        var data = new DailyRewardsDataManager.DailyRewardsData();
        if (root.TryGetProperty("LastRewardUlockedDate", out var date) && date.ValueKind != JsonValueKind.Null)
            data.LastRewardUlockedDate = date.ValueKind == JsonValueKind.String
                ? date.GetString()!
                : throw new InvalidDataException("LastRewardUlockedDate is not a string");
        // The kind is tested first because TryGetInt32 throws InvalidOperationException on a
        // non-number. 2.5 and 3000000000 are refused here, while -1 passes and Bounded later
        // raises it to 0.
        if (root.TryGetProperty("MaxRewardUnlocked", out var max) && max.ValueKind != JsonValueKind.Null)
            data.MaxRewardUnlocked = max.ValueKind == JsonValueKind.Number && max.TryGetInt32(out var m)
                ? m
                : throw new InvalidDataException("MaxRewardUnlocked is not a 32-bit integer");
        if (root.TryGetProperty("ClaimedRewards", out var claimed) && claimed.ValueKind != JsonValueKind.Null)
        {
            if (claimed.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("ClaimedRewards is not an array");
            // One bad element rejects the whole record. [0, 9, 0] is taken as it stands; with a
            // highest slot of 2, Bounded reduces it to [0].
            foreach (var c in claimed.EnumerateArray())
                data.ClaimedRewards.Add(c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var day)
                    ? day
                    : throw new InvalidDataException("ClaimedRewards holds something other than integers"));
        }
        return data;
    }
}
