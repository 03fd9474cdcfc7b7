using System.Security.Cryptography;
using System.Text;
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
        foreach (var slot in facts.GroupBy(f => f.Slot, StringComparer.Ordinal))
        {
            var ordered = slot.OrderBy(f => f.Stamp).ThenBy(f => f.Item, StringComparer.Ordinal).ToList();
            if (ordered.All(f => f.Item.Length > 0))
            {
                var list = new JsonArray();
                foreach (var fact in ordered)
                    if (Parse(fact.Value) is { } item) list.Add(item);
                node[slot.Key] = list;
            }
            else if (Parse(ordered.Last(f => f.Item.Length == 0).Value) is { } value)
            {
                node[slot.Key] = value;
            }
        }
        return node;
    }

    /// <summary>
    /// The changes from <paramref name="read"/> to <paramref name="now"/> within <paramref name="slots"/> (facts of
    /// other slots, such as those a newer server wrote, are never touched). New and moved list items are stamped
    /// after everything read, in their order, so the list reads back as it is now.
    /// </summary>
    public static MemoryFactChanges Changes(IReadOnlyList<MemoryFact> read, JsonObject now, IReadOnlySet<string> slots, long clock)
    {
        var stamp = Math.Max(clock, read.Count == 0 ? 0 : read.Max(f => f.Stamp) + 1);
        var writes = new List<MemoryFact>();
        var deletes = new List<MemoryFact>();
        foreach (var slot in slots)
        {
            var before = read.Where(f => f.Slot == slot).GroupBy(f => f.Item, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.MaxBy(f => f.Stamp)!, StringComparer.Ordinal);
            var current = now[slot];
            var after = new List<(string Item, string Value)>();
            if (current is JsonArray array)
            {
                // The last of two items with one identity wins, as a list that drops duplicates keeps the newest.
                var items = array.Where(i => i is not null).Select(i => (Item: Identity(i!), Value: i!.ToJsonString())).ToList();
                after = items.Where((x, i) => items.FindLastIndex(y => y.Item == x.Item) == i).ToList();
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
            else if (current is not null)
            {
                var value = current.ToJsonString();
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

    /// <summary>A list item's identity: its content, letters case-folded (lists treat "Rainy days" and "rainy days" as one).</summary>
    public static string Identity(JsonNode item) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(item.ToJsonString().ToLowerInvariant())).AsSpan(0, 16));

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
