using System.Text.Json;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;

/// <summary>
/// The contacts data asset: the app's characters in the order used everywhere. Authored as
/// assets/Resources/Data/Contacts.json (name, picture file, service id, index and the text character's
/// editor data); <see cref="Load"/> turns it into entries with their sprite and text character template.
/// </summary>
[Serializable]
public class ContactsDataScriptable
{
    public const string ResourcePath = "Data/Contacts";

    public List<ContactScriptable> contacts = new();

    /// <summary>Reads the asset beside the executable. A missing or broken asset is logged and gives no contacts.</summary>
    public static ContactsDataScriptable Load()
    {
        var root = Path.Combine(Resources.AssetsRoot, "Resources");
        var path = Path.Combine(root, ResourcePath + ".json");
        try
        {
            return Parse(File.ReadAllBytes(path), root);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{ResourcePath} cannot be read ({e.Message}); there are no contacts");
            return new ContactsDataScriptable();
        }
    }

    /// <summary>Builds the entries from the asset's JSON; pictures are resolved under <paramref name="resourcesRoot"/>.</summary>
    internal static ContactsDataScriptable Parse(ReadOnlySpan<byte> json, string? resourcesRoot)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var doc = JsonDocument.ParseValue(ref reader);
        var asset = new ContactsDataScriptable();
        if (!doc.RootElement.TryGetProperty("contacts", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("the asset has no \"contacts\" list");
        foreach (var item in list.EnumerateArray())
        {
            var entry = new ContactScriptable
            {
                ContactName = Text(item, "ContactName") ?? throw new InvalidDataException("a contact without a name"),
                QuorinID = Text(item, "QuorinID") ?? throw new InvalidDataException("a contact without a service id"),
                auxIndex = asset.contacts.Count,
            };
            if (item.TryGetProperty("auxIndex", out var index) && index.TryGetInt32(out var declared) && declared != entry.auxIndex)
                EngineLog.Warning($"{entry.ContactName}: auxIndex {declared} is not its position {entry.auxIndex}; the position is used");
            if (Text(item, "ProfilePicture") is { } picture && resourcesRoot is not null)
            {
                var texture = Texture.FromFile(Path.Combine(resourcesRoot, picture));
                if (texture is null)
                    EngineLog.Warning($"{entry.ContactName}: picture {picture} cannot be read");
                else
                    entry.ProfilePicture = new Sprite(texture) { Name = entry.ContactName };
            }
            entry.QuorinTxtTemplate = TextTemplate(entry, item.TryGetProperty("QuorinTxtTemplate", out var t) ? t : default);
            asset.contacts.Add(entry);
        }
        if (asset.contacts.Select(c => c.ContactName).Distinct(StringComparer.Ordinal).Count() != asset.contacts.Count)
            throw new InvalidDataException("two contacts share a name");
        return asset;
    }

    /// <summary>
    /// The template object of a contact's text character. Its API key stays empty: the controller then
    /// takes the configured one, so no key lives in the asset.
    /// </summary>
    private static SceneObject TextTemplate(ContactScriptable entry, JsonElement settings)
    {
        var template = SceneObject.CreateTemplate(entry.ContactName + " Text NPC");
        var npc = template.AddComponent<QuorinTextNpc>();
        npc.characterId = entry.QuorinID;
        // Its voice: recordings go out and spoken replies come back through this one.
        template.AddComponent<Orbisvale.Engine.Audio.AudioSource>();
        var voice = template.AddComponent<Quorin.Scripts.QuorinNPC>();
        voice.characterName = entry.ContactName;
        voice.characterID = entry.QuorinID;
        if (settings.ValueKind == JsonValueKind.Object)
        {
            npc._testMessage = Text(settings, "testMessage") ?? string.Empty;
            npc.isActionActive = settings.TryGetProperty("isActionActive", out var a) && a.ValueKind == JsonValueKind.True;
        }
        return template;
    }

    private static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public ContactScriptable? ByQuorinID(string? quorinID) =>
        contacts.Find(c => string.Equals(c.QuorinID, quorinID, StringComparison.Ordinal));
}
