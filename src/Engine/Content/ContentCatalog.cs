using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orbisvale.Engine.Content;

/// <summary>
/// The list of downloadable items (catalog.json). Item files are relative paths below the catalogue's own
/// address; a catalogue that names an absolute address, a parent folder, a bad hash or a negative size is
/// refused as a whole, so that nothing it lists is fetched from elsewhere or cached under a wrong name.
/// </summary>
public sealed class ContentCatalog
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly Dictionary<string, ContentCatalogItem> _byKey;

    public ContentCatalog(IEnumerable<ContentCatalogItem> items)
    {
        Items = items.ToArray();
        _byKey = new Dictionary<string, ContentCatalogItem>(StringComparer.Ordinal);
        foreach (var item in Items)
        {
            Validate(item);
            if (!_byKey.TryAdd(item.Key, item)) throw new FormatException($"the catalogue lists the key '{item.Key}' twice");
        }
    }

    public IReadOnlyList<ContentCatalogItem> Items { get; }

    public ContentCatalogItem? Find(string key) => _byKey.GetValueOrDefault(key);

    public IEnumerable<ContentCatalogItem> WithLabel(string label) => Items.Where(i => i.HasLabel(label));

    public static ContentCatalog Parse(string json)
    {
        CatalogFile? file;
        try
        {
            file = JsonSerializer.Deserialize<CatalogFile>(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"the catalogue is not valid JSON ({e.Message})", e);
        }
        if (file?.Items is null) throw new FormatException("the catalogue has no \"items\" list");
        return new ContentCatalog(file.Items);
    }

    public string ToJson() => JsonSerializer.Serialize(new CatalogFile { Items = Items.ToArray() }, Json) + "\n";

    private static void Validate(ContentCatalogItem item)
    {
        if (string.IsNullOrWhiteSpace(item.Key)) throw new FormatException("a catalogue item has no key");
        if (item.Size < 0) throw new FormatException($"'{item.Key}' has a negative size");
        if (item.Sha256.Length != 64 || !item.Sha256.All(Uri.IsHexDigit))
            throw new FormatException($"'{item.Key}' has no valid SHA-256");
        var f = item.File;
        if (string.IsNullOrWhiteSpace(f) || f.Contains('\\') || f.StartsWith('/') || f.Contains(':') || f.Contains('?') || f.Contains('#')
            || f.Split('/').Any(s => s is "" or "." or ".."))
            throw new FormatException($"'{item.Key}' names the file '{f}', which is not a plain relative path");
    }

    private sealed class CatalogFile
    {
        [JsonPropertyName("items")] public ContentCatalogItem[]? Items { get; set; }
    }
}
