using System.Text.Json;

namespace Orbisvale.Engine.Platform;

/// <summary>
/// Loadable data assets by path ("Settings/LoggerSettings"): an object registered in code, else
/// &lt;AssetsRoot&gt;/Resources/&lt;path&gt;.json read with System.Text.Json (public fields and properties, names
/// case-insensitive). Loaded files are cached per host run; registrations survive resets.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, object> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type), object> Cache = new();
    private static string? _assetsRoot;

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The folder holding Resources/ (default: assets/ beside the executable).</summary>
    public static string AssetsRoot
    {
        get => _assetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets");
        set => _assetsRoot = value;
    }

    public static void Register(string path, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        lock (Gate) Registered[Normalize(path)] = asset;
    }

    public static bool Unregister(string path)
    {
        lock (Gate) return Registered.Remove(Normalize(path));
    }

    /// <summary>The asset, or null when there is none of that type (a broken file is logged and gives null).</summary>
    public static T? Load<T>(string path) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var key = Normalize(path);
        lock (Gate)
        {
            if (Registered.TryGetValue(key, out var reg)) return reg as T;
            if (Cache.TryGetValue((key, typeof(T)), out var cached)) return (T)cached;
        }
        var file = ResolveFile(key, typeof(T) == typeof(string));
        if (file is null) return null;
        try
        {
            var text = File.ReadAllText(file);
            object? value = typeof(T) == typeof(string) ? text : JsonSerializer.Deserialize<T>(text, JsonOptions);
            if (value is null) return null;
            lock (Gate) Cache[(key, typeof(T))] = value;
            return (T)value;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            EngineLog.Exception(e, $"loading resource '{path}'");
            return null;
        }
    }

    internal static void Reset()
    {
        lock (Gate) Cache.Clear();
    }

    private static string? ResolveFile(string key, bool text)
    {
        if (key.Contains("..", StringComparison.Ordinal)) return null;
        var baseDir = Path.Combine(AssetsRoot, "Resources");
        var json = Path.Combine(baseDir, key + ".json");
        if (File.Exists(json)) return json;
        if (text)
        {
            var txt = Path.Combine(baseDir, key + ".txt");
            if (File.Exists(txt)) return txt;
        }
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
