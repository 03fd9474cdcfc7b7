/*
 * Reads the persona JSON files of a folder into a lookup by id that is filled once and only read
 * afterwards. Load parses the files and passes the list to the constructor, which checks the ids,
 * so a library built directly from objects keeps the same rules. One bad file fails the whole
 * load.
 */
using System.Text.Json;

namespace Orbisvale.ConversationServer.Characters;

/// <summary>The characters this server can speak as, read from the persona files (*.json) of one folder.</summary>
public sealed class PersonaLibrary
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, Persona> _byId;

    public PersonaLibrary(IEnumerable<Persona> personas)
    {
        // Ordinal comparison makes ids case-sensitive: "Anna" and "anna" are two characters.
        _byId = new Dictionary<string, Persona>(StringComparer.Ordinal);
        foreach (var p in personas)
        {
            if (string.IsNullOrWhiteSpace(p.Id)) throw new InvalidDataException("A persona has no id.");
            if (!_byId.TryAdd(p.Id, p)) throw new InvalidDataException($"Two personas share the id '{p.Id}'.");
        }
    }

    public IReadOnlyCollection<Persona> All => _byId.Values;

    public Persona? Find(string characterId) => _byId.GetValueOrDefault(characterId);

    public static PersonaLibrary Load(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Persona folder not found: {folder}");
        var personas = new List<Persona>();
        // Sorting gives the same load order whatever order the file system lists the files in.
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                // Null comes from a file holding just the JSON literal null; a zero-length file
                // raises JsonException instead.
                var persona = JsonSerializer.Deserialize<Persona>(File.ReadAllText(file), JsonOptions)
                              ?? throw new InvalidDataException("empty file");
                personas.Add(persona);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"Persona file {Path.GetFileName(file)} is not valid: {e.Message}", e);
            }
        }
        if (personas.Count == 0) throw new InvalidDataException($"No persona files in {folder}");
        return new PersonaLibrary(personas);
    }
}
