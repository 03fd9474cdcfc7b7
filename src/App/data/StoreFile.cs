using Orbisvale.Engine.Platform;

/// <summary>How the stores write and give up on their files: whole and atomically, and never overwriting
/// one that could not be read.</summary>
internal static class StoreFile
{
    /// <summary>Replaces the file atomically and logs "DATA SAVED". A failed write is logged and the old
    /// file stays whole; the caller's change is still in memory and goes out with its next save.</summary>
    public static bool Save(string path, string fileName, byte[] content)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"DATA NOT SAVED: {fileName} cannot be written ({e.Message})");
            return false;
        }
        EngineLog.Info("DATA SAVED");
        return true;
    }

    /// <summary>Logs why the file could not be read and moves it aside, so that the next save cannot
    /// overwrite what it holds.</summary>
    public static void KeepAside(string path, string fileName, Exception error, string consequence)
    {
        EngineLog.Error($"{fileName} cannot be read ({error.Message})");
        var aside = AtomicFile.MoveAside(path, "unreadable");
        EngineLog.Warning($"{fileName} was moved aside to {aside}; {consequence}");
    }
}
