namespace Orbisvale.Engine.Platform;

/// <summary>
/// One process at a time per data folder: two writing the same files would each overwrite the other's
/// changes. The lock is the operating system's lock on a file in the folder, so it goes with the process,
/// even when it is killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream, LockState state, string? problem)
    {
        _stream = stream;
        State = state;
        Problem = problem;
    }

    public LockState State { get; }

    /// <summary>Why the folder could not be locked when <see cref="State"/> is <see cref="LockState.Unavailable"/>.</summary>
    public string? Problem { get; }

    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive lock that other processes see (flock on Unix).
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream, LockState.Held, null);
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path) && IsLockedByOther(path))
        {
            return new DataFolderLock(null, LockState.HeldByAnother, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written cannot be changed by another instance either.
            return new DataFolderLock(null, LockState.Unavailable, e.Message);
        }
    }

    /// <summary>True when the file is there and readable but a lock stands in the way.</summary>
    private static bool IsLockedByOther(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false; // readable and not locked: the failure was something else
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _stream?.Dispose();
}
