using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>The stored form of a memory: compact JSON, read leniently so older rows still load.</summary>
public static class MemoryJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>The slots a memory is stored in: every property that can be read back (computed ones are not stored).</summary>
    public static IReadOnlySet<string> Slots { get; } = SlotsOf(typeof(UserMemory));

    internal static IReadOnlySet<string> SlotsOf(Type type) =>
        Options.GetTypeInfo(type).Properties.Where(p => p.Set is not null).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);

    public static string Write(UserMemory memory) => JsonSerializer.Serialize(memory, Options);

    public static string Write(Sessions.SessionSnapshot session) => JsonSerializer.Serialize(session, Options);

    public static JsonObject ToNode<T>(T value) => JsonSerializer.SerializeToNode(value, Options)!.AsObject();

    /// <summary>A memory from its facts: read from their text at once, or slot by slot when some cannot be read.</summary>
    public static UserMemory FromFacts(IReadOnlyList<MemoryFact> facts)
    {
        try
        {
            return JsonSerializer.Deserialize<UserMemory>(MemoryFacts.JoinText(facts), Options) ?? new UserMemory();
        }
        catch (JsonException)
        {
            return FromNode(MemoryFacts.Join(facts));
        }
    }

    /// <summary>A memory from its JSON object; a slot that cannot be read is left out rather than the whole memory.</summary>
    public static UserMemory FromNode(JsonObject node)
    {
        try
        {
            return node.Deserialize<UserMemory>(Options) ?? new UserMemory();
        }
        catch (JsonException)
        {
            var readable = new JsonObject();
            foreach (var (slot, value) in node)
            {
                var one = new JsonObject { [slot] = value?.DeepClone() };
                try
                {
                    one.Deserialize<UserMemory>(Options);
                    readable[slot] = value?.DeepClone();
                }
                catch (JsonException)
                {
                }
            }
            return readable.Deserialize<UserMemory>(Options) ?? new UserMemory();
        }
    }

    public static Sessions.SessionSnapshot? ReadSession(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<Sessions.SessionSnapshot>(json, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Null for a row that cannot be read: the character starts afresh rather than failing the call.</summary>
    public static UserMemory? Read(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<UserMemory>(json, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
