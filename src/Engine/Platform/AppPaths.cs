namespace Orbisvale.Engine.Platform;

/// <summary>
/// The app's writable data folder: <see cref="Override"/> if set (a setting, or a test), else the
/// environment variable <see cref="EnvironmentVariable"/> (NAME_DATA_DIR for the app's
/// <see cref="AppInfo.ProductName"/>, ORBISVALE_DATA_DIR for Orbisvale), else $XDG_DATA_HOME
/// (or ~/.local/share) + /ProductName. Created on first use.
/// </summary>
public static class AppPaths
{
    public static string EnvironmentVariable =>
        new string(AppInfo.ProductName.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_').ToArray()) + "_DATA_DIR";
    private static readonly object Gate = new();
    private static string? _override;
    private static string? _created;

    public static string PersistentData
    {
        get
        {
            lock (Gate)
            {
                var path = Resolve();
                if (_created != path)
                {
                    try
                    {
                        PrivateFiles.CreateFolder(path);
                        CreationError = null;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // The app still starts: every write into the folder then fails and is logged where it happens.
                        CreationError = e.Message;
                    }
                    _created = path;
                }
                return path;
            }
        }
    }

    /// <summary>Uses this folder from now on; null goes back to the environment and the default.</summary>
    public static void Override(string? path)
    {
        lock (Gate)
        {
            _override = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
            _created = null;
        }
        EngineLog.CloseFile();
    }

    /// <summary>Why the data folder could not be created, or null.</summary>
    public static string? CreationError { get; private set; }

    public static string? OverridePath
    {
        get { lock (Gate) return _override; }
    }

    public static string DefaultPersistentData
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, AppInfo.ProductName);
        }
    }

    private static string Resolve()
    {
        if (_override is not null) return _override;
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return DefaultPersistentData;
    }
}
