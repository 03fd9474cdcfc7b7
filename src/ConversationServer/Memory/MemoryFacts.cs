using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Maps a memory's JSON onto facts and back, whatever properties the memory has: each top-level property is a
/// slot; a list is one fact per item, keyed by the item's content; anything else is one fact. Saving compares
/// what is there now with what was read, so a save writes what this session changed and removes only facts it
/// read, leaving what another process wrote meanwhile as it is.
/// </summary>
public static class MemoryFacts
{
    /// <summary>The JSON object the facts make up: list slots in the order their items were written.</summary>
    public static JsonObject Join(IEnumerable<MemoryFact> facts)
    {
        var node = new JsonObject();
        foreach (var slot in Ordered(facts))
        {
            if (slot.IsList)
            {
                var list = new JsonArray();
                foreach (var fact in slot.Facts)
                    if (Parse(fact.Value) is { } item) list.Add(item);
                node[slot.Name] = list;
            }
            else if (Parse(slot.Facts[^1].Value) is { } value)
            {
                node[slot.Name] = value;
            }
        }
        return node;
    }

    /// <summary>The same object as JSON text, put together from the stored values as they are (the fast path of every turn).</summary>
    public static string JoinText(IEnumerable<MemoryFact> facts)
    {
        var text = new StringBuilder("{");
        foreach (var slot in Ordered(facts))
        {
            if (text.Length > 1) text.Append(',');
            text.Append(System.Text.Json.JsonSerializer.Serialize(slot.Name)).Append(':');
            if (slot.IsList) text.Append('[').AppendJoin(',', slot.Facts.Select(f => f.Value)).Append(']');
            else text.Append(slot.Facts[^1].Value);
        }
        return text.Append('}').ToString();
    }

    private static IEnumerable<(string Name, bool IsList, List<MemoryFact> Facts)> Ordered(IEnumerable<MemoryFact> facts) =>
        facts.GroupBy(f => f.Slot, StringComparer.Ordinal).Select(slot =>
        {
            var ordered = slot.OrderBy(f => f.Stamp).ThenBy(f => f.Item, StringComparer.Ordinal).ToList();
            var isList = ordered.All(f => f.Item.Length > 0);
            return (slot.Key, isList, isList ? ordered : ordered.Where(f => f.Item.Length == 0).ToList());
        });

    /// <summary>
    /// The changes from <paramref name="read"/> to <paramref name="now"/> within <paramref name="slots"/> (facts of
    /// other slots, such as those a newer server wrote, are never touched). New and moved list items are stamped
    /// after everything read, in their order, so the list reads back as it is now.
    /// </summary>
    public static MemoryFactChanges Changes(IReadOnlyList<MemoryFact> read, JsonObject now, IReadOnlySet<string> slots, long clock) =>
        Changes(read, now.ToJsonString(), slots, clock);

    /// <param name="now">The memory as compact JSON text, as the serializer writes it.</param>
    public static MemoryFactChanges Changes(IReadOnlyList<MemoryFact> read, string now, IReadOnlySet<string> slots, long clock)
    {
        using var document = JsonDocument.Parse(now);
        var stamp = Math.Max(clock, read.Count == 0 ? 0 : read.Max(f => f.Stamp) + 1);
        var writes = new List<MemoryFact>();
        var deletes = new List<MemoryFact>();
        var bySlot = read.ToLookup(f => f.Slot, StringComparer.Ordinal);
        foreach (var slot in slots)
        {
            var before = new Dictionary<string, MemoryFact>(StringComparer.Ordinal);
            foreach (var f in bySlot[slot])
                if (!before.TryGetValue(f.Item, out var had) || had.Stamp < f.Stamp) before[f.Item] = f;
            var after = new List<(string Item, string Value)>();
            var present = document.RootElement.TryGetProperty(slot, out var current) && current.ValueKind != JsonValueKind.Null;
            if (present && current.ValueKind == JsonValueKind.Array)
            {
                // The last of two items with one identity wins, as a list that drops duplicates keeps the newest.
                var items = current.EnumerateArray().Where(i => i.ValueKind != JsonValueKind.Null).Select(i => i.GetRawText()).Select(v => (Item: Identity(v), Value: v)).ToList();
                var lastOf = new Dictionary<string, int>(StringComparer.Ordinal);
                for (var i = 0; i < items.Count; i++) lastOf[items[i].Item] = i;
                after = items.Where((x, i) => lastOf[x.Item] == i).ToList();
                var order = before.Values.Where(f => f.Item.Length > 0).OrderBy(f => f.Stamp).ThenBy(f => f.Item, StringComparer.Ordinal)
                    .Select((f, i) => (f.Item, i)).ToDictionary(x => x.Item, x => x.i, StringComparer.Ordinal);
                var inPlace = true;
                var last = -1;
                foreach (var (item, value) in after)
                {
                    // Items still in the order they were read keep their stamp; from the first new or moved one on, all are written.
                    if (inPlace && order.TryGetValue(item, out var at) && at > last && before[item].Value == value)
                    {
                        last = at;
                        continue;
                    }
                    inPlace = false;
                    writes.Add(new MemoryFact(slot, item, value, stamp++));
                }
            }
            else if (present)
            {
                var value = current.GetRawText();
                after.Add(("", value));
                if (!before.TryGetValue("", out var was) || was.Value != value) writes.Add(new MemoryFact(slot, "", value, stamp++));
            }
            var kept = after.Select(a => a.Item).ToHashSet(StringComparer.Ordinal);
            deletes.AddRange(before.Values.Where(f => !kept.Contains(f.Item)));
        }
        return new MemoryFactChanges(writes, deletes);
    }

    /// <summary>What the facts are after a save of these changes, as far as this session knows.</summary>
    public static IReadOnlyList<MemoryFact> After(IReadOnlyList<MemoryFact> read, MemoryFactChanges changes)
    {
        var gone = changes.Deletes.Concat(changes.Writes).Select(f => (f.Slot, f.Item)).ToHashSet();
        return read.Where(f => !gone.Contains((f.Slot, f.Item))).Concat(changes.Writes).ToList();
    }

    /// <summary>
    /// A list item's identity: its content, letters case-folded (lists treat "Rainy days" and "rainy days" as one);
    /// a long one by its hash, so it fits a key.
    /// </summary>
    public static string Identity(JsonNode item) => Identity(item.ToJsonString());

    private static string Identity(string json)
    {
        var folded = json.ToLowerInvariant();
        return folded.Length <= 64 ? folded : "#" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(folded)).AsSpan(0, 16));
    }

    private static JsonNode? Parse(string json)
    {
        try
        {
            return JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null; // an unreadable fact is left out, not the whole memory
        }
    }
}
