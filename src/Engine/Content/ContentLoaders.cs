namespace Orbisvale.Engine.Content;

/// <summary>
/// Turns a cached file into a template object, chosen by the file's extension (".glb"). Registrations are
/// process-wide and survive host resets, like scene builders. A loader has two halves: reading the file runs
/// on a worker thread, so the window keeps drawing while a large body is parsed; making the scene objects
/// from what was read runs on the main thread.
/// </summary>
public static class ContentLoaders
{
    private static readonly Dictionary<string, ContentLoader> Loaders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock Gate = new();

    /// <summary>A loader that does all its work on the main thread.</summary>
    public static void Register(string extension, Func<string, SceneObject> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        Register<string>(extension, path => path, load);
    }

    /// <summary>A loader whose <paramref name="read"/> runs on a worker thread and <paramref name="build"/> on the main thread.</summary>
    public static void Register<T>(string extension, Func<string, T> read, Func<T, SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(build);
        var loader = new ContentLoader(path => read(path)!, o => build((T)o));
        lock (Gate) Loaders[extension.StartsWith('.') ? extension : "." + extension] = loader;
    }

    public static bool IsRegistered(string extension)
    {
        lock (Gate) return Loaders.ContainsKey(extension);
    }

    internal static ContentLoader? Find(string extension)
    {
        lock (Gate) return Loaders.GetValueOrDefault(extension);
    }
}
