using System.Text.Json;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>The stored form of a memory: compact JSON, read leniently so older rows still load.</summary>
public static class MemoryJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public static string Write(UserMemory memory) => JsonSerializer.Serialize(memory, Options);

    public static string Write(Sessions.SessionSnapshot session) => JsonSerializer.Serialize(session, Options);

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
