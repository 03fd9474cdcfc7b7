using System.Text.Json.Serialization;
using Orbisvale.Engine.Platform;

/// <summary>
/// Editor data of the characters' content: the key of each contact's chat body and video-call body, by
/// contact index, and the label that selects all character content in the catalogue.
/// </summary>
public sealed class CharacterContentData
{
    [JsonPropertyName("charactersLabel")] public string Label { get; init; } = "characters";
    [JsonPropertyName("chat")] public string[] Chat { get; init; } = [];
    [JsonPropertyName("videocall")] public string[] VideoCall { get; init; } = [];

    public static CharacterContentData Load()
    {
        var data = Resources.Load<CharacterContentData>("Data/CharacterContent");
        if (data is null) EngineLog.Warning("Data/CharacterContent is missing or unreadable: no character has a body");
        return data ?? new CharacterContentData();
    }
}
