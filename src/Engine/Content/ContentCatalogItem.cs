using System.Text.Json.Serialization;

namespace Orbisvale.Engine.Content;

/// <summary>One downloadable item: its key, labels, file (relative to the catalogue), size, SHA-256 and version.</summary>
public sealed record ContentCatalogItem
{
    [JsonPropertyName("key")] public string Key { get; init; } = "";
    [JsonPropertyName("labels")] public string[] Labels { get; init; } = [];
    [JsonPropertyName("file")] public string File { get; init; } = "";
    [JsonPropertyName("size")] public long Size { get; init; }
    [JsonPropertyName("sha256")] public string Sha256 { get; init; } = "";
    [JsonPropertyName("version")] public string Version { get; init; } = "1";

    public bool HasLabel(string label) => Labels.Contains(label, StringComparer.Ordinal);

    /// <summary>The file's extension in lower case (".glb"), which picks the loader.</summary>
    public string Extension => Path.GetExtension(File).ToLowerInvariant();
}
