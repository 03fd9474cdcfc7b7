using Orbisvale.Engine.Platform;

/// <summary>How the stores write and give up on their files: whole and atomically, and never overwriting
/// one that could not be read.</summary>
internal static class StoreFile
{
    /// <summary>Replaces the file atomically and logs "DATA SAVED". A failed write is logged and the old
    /// file stays whole; the caller's change is still in memory and goes out with its next save.</summary>
    public static bool Save(string path, string fileName, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Save(path, fileName, stream => stream.Write(content));
    }

    /// <summary>The same, with the content written straight into the new file as it is made (no copy of the
    /// whole file in memory). If <paramref name="write"/> throws, the old file stays whole and the exception passes on.</summary>
    public static bool Save(string path, string fileName, Action<Stream> write)
    {
        if (Held.Contains(path))
        {
            EngineLog.Error($"DATA NOT SAVED: {fileName} could not be read nor moved aside, so it is left as it is");
            return false;
        }
        try
        {
            AtomicFile.Write(path, write);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"DATA NOT SAVED: {fileName} cannot be written ({e.Message})");
            return false;
        }
        EngineLog.Detail("DATA SAVED");
        return true;
    }

    /// <summary>Logs why the file could not be read and moves it aside, so that the next save cannot
    /// overwrite what it holds.</summary>
    public static void KeepAside(string path, string fileName, Exception error, string consequence)
    {
        EngineLog.Error($"{fileName} cannot be read ({error.GetType().Name}: {error.Message})");
        string? aside;
        try
        {
            aside = AtomicFile.MoveAside(path, "unreadable");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that can neither be read nor moved must still never be overwritten: this run keeps
            // its changes in memory only.
            Held.Add(path);
            EngineLog.Error($"{fileName} cannot be moved aside ({e.Message}); it is left untouched and nothing is saved to it this run");
            return;
        }
        EngineLog.Warning($"{fileName} was moved aside to {aside}; {consequence}");
    }

    // Files of this run that could not be read nor moved aside (main thread only, like the stores).
    private static readonly HashSet<string> Held = new(StringComparer.Ordinal);

    static StoreFile() => Orbisvale.Engine.Timing.EngineLoop.EngineReset += Held.Clear;
}
