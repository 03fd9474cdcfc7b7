/*
 * Keeps int, float and string preferences in three in-memory dictionaries backed by one JSON file.
 * The first access loads the file through EnsureLoaded; reads and changes then touch memory only,
 * and changes raise a dirty flag. Save writes all three dictionaries as a whole, while
 * SaveIfChanged does so only when the flag is up. The shared state is guarded by one lock, and
 * Reset drops it so that the next access loads again.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orbisvale.Engine.Platform;

/// <summary>
/// Small typed key-value preferences in &lt;data&gt;/settings.json. Changes are written at the end of the
/// frame that made them (and by <see cref="Save"/>, and on quit). A key holds one type at a time.
/// </summary>
public static class StoredSettings
{
    private const string FileName = "settings.json";
    private static readonly object Gate = new();
    /// <summary>
    /// Null means not loaded yet. EnsureLoaded tests only this one, so the three dictionaries must
    /// be set and reset together.
    /// </summary>
    private static Dictionary<string, int>? _ints;
    private static Dictionary<string, float>? _floats;
    private static Dictionary<string, string>? _strings;
    private static bool _dirty;

    public static string FilePath => Path.Combine(AppPaths.PersistentData, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) { EnsureLoaded(); return _ints!.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) { EnsureLoaded(); return _floats!.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) { EnsureLoaded(); return _strings!.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static void SetInt(string key, int value)
    {
        // Removing the key from all three maps first keeps it to one type: after
        // SetFloat("volume", 0.5f), SetInt("volume", 3) leaves only the int, and
        // GetFloat("volume") returns its default.
        lock (Gate) { EnsureLoaded(); RemoveKey(key); _ints![key] = value; _dirty = true; }
    }

    public static void SetFloat(string key, float value)
    {
        lock (Gate) { EnsureLoaded(); RemoveKey(key); _floats![key] = value; _dirty = true; }
    }

    public static void SetString(string key, string value)
    {
        // A null would be written as JSON null, which EnsureLoaded treats as damage to the whole
        // file.
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate) { EnsureLoaded(); RemoveKey(key); _strings![key] = value; _dirty = true; }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _ints!.ContainsKey(key) || _floats!.ContainsKey(key) || _strings!.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) { EnsureLoaded(); if (RemoveKey(key)) _dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            _ints!.Clear();
            _floats!.Clear();
            _strings!.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the settings file now.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            var root = new JsonObject
            {
                ["ints"] = ToNode(_ints!),
                ["floats"] = ToNode(_floats!),
                ["strings"] = ToNode(_strings!),
            };
            // The flag falls only after the write succeeds; if it throws, the changes still count
            // as unsaved.
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
        }
    }

    /// <summary>
    /// Logs a failed write instead of throwing, unlike Save. The flag stays up then, so the next
    /// call tries again.
    /// </summary>
    internal static void SaveIfChanged()
    {
        bool dirty;
        lock (Gate) dirty = _dirty;
        if (!dirty) return;
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e, "saving stored settings");
        }
    }

    /// <summary>Forgets what is in memory; the next access reads the file of the current data folder.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _ints = null;
            _floats = null;
            _strings = null;
            // Unsaved changes are dropped too, so SaveIfChanged cannot carry them into another
            // data folder.
            _dirty = false;
        }
    }

    private static bool RemoveKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The single | evaluates all three removals; || would stop at the first map that held the
        // key.
        return _ints!.Remove(key) | _floats!.Remove(key) | _strings!.Remove(key);
    }

    private static JsonObject ToNode<T>(Dictionary<string, T> map)
    {
        var o = new JsonObject();
        // Ordinal key order makes the file's layout independent of the order in which keys were
        // set.
        foreach (var (k, v) in map.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = JsonValue.Create(v);
        return o;
    }

    private static void EnsureLoaded()
    {
        if (_ints is not null) return;
        _ints = new(StringComparer.Ordinal);
        _floats = new(StringComparer.Ordinal);
        _strings = new(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("not a JSON object");
            // A missing section just leaves its map empty, but one bad value, such as 1.5 under
            // "ints", throws and rejects the whole file.
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) _ints[k] = v!.GetValue<int>();
            if (root["floats"] is JsonObject floats)
                foreach (var (k, v) in floats) _floats[k] = v!.GetValue<float>();
            if (root["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) _strings[k] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            // A damaged file is kept aside rather than silently overwritten by the next save.
            _ints.Clear();
            // Entries read before the failure go as well, so a damaged file yields defaults
            // throughout, not a partial load.
            _floats.Clear();
            _strings.Clear();
            AtomicFile.MoveAside(path, e.Message);
        }
    }
}
