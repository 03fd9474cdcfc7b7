using System.Text.Json.Nodes;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>Reads the words out of a chat-completions answer or streamed event, refusing any other shape.</summary>
public static class ChatCompletionEvent
{
    /// <summary>
    /// choices[0].{part}.content: the text, or null when the event carries none (a role, a finish reason, usage).
    /// Anything shaped otherwise (content a number, choices an object) is not an answer this engine can use.
    /// </summary>
    public static string? Content(JsonNode? root, string part)
    {
        if (root is not JsonObject o) throw new InvalidDataException("an event that is not a JSON object");
        if (!o.TryGetPropertyValue("choices", out var choices) || choices is null) return null;
        if (choices is not JsonArray list) throw new InvalidDataException("choices is not a list");
        if (list.Count == 0) return null;
        if (list[0] is not JsonObject first) throw new InvalidDataException("a choice that is not an object");
        if (!first.TryGetPropertyValue(part, out var holder) || holder is null) return null;
        if (holder is not JsonObject h) throw new InvalidDataException(part + " is not an object");
        if (!h.TryGetPropertyValue("content", out var content) || content is null) return null;
        if (content is JsonValue v && v.TryGetValue<string>(out var text)) return text;
        throw new InvalidDataException("content is not text");
    }
}
