namespace Orbisvale.Engine.Content;

/// <summary>
/// Turns a cached file into a template object, chosen by the file's extension (".glb"). Registrations are
/// process-wide and survive host resets, like scene builders. Loaders run on the main thread.
/// </summary>
public static class ContentLoaders
{
    private static readonly Dictionary<string, Func<string, SceneObject>> Loaders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock Gate = new();

    public static void Register(string extension, Func<string, SceneObject> load)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(load);
        lock (Gate) Loaders[extension.StartsWith('.') ? extension : "." + extension] = load;
    }

    public static bool IsRegistered(string extension)
    {
        lock (Gate) return Loaders.ContainsKey(extension);
    }

    internal static Func<string, SceneObject>? Find(string extension)
    {
        lock (Gate) return Loaders.GetValueOrDefault(extension);
    }
}
