using System.Security.Cryptography;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Scripts;

/// <summary>
/// The embedded server's key when no key is configured: made once, kept in the data folder readable and
/// writable only by the user, and handed to both the in-process server and the clients.
/// </summary>
internal static class ConversationKeyFile
{
    public const string FileName = "conversation.key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        string? existing;
        try
        {
            existing = TryRead(path);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{FileName} in the data folder is refused: {e.Message}.", e);
        }
        if (existing is not null)
            return existing;
        if (File.Exists(path))
            File.Delete(path); // an empty key file is no key

        var key = NewKey();
        if (!AtomicFile.TryCreate(path, key, OwnerOnly))
        {
            // Another instance made it first: use theirs.
            return TryRead(path) ?? throw new IOException($"The key file {path} is empty.");
        }

        return key;
    }

    /// <summary>A fresh random key: 43 URL-safe characters.</summary>
    public static string NewKey() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The key in the file, or null when there is none. Only a regular file of this user is read: a link
    /// would let someone else choose the key (or have its target's permissions changed), so anything else
    /// is refused with <see cref="InvalidDataException"/>. A key left readable by others is tightened
    /// rather than trusted as it is.
    /// </summary>
    private static string? TryRead(string path)
    {
        if (PosixFile.Supported)
        {
            using var stream = PosixFile.OpenOwnedRegularFile(path);
            if (stream is null)
                return null;
            using var reader = new StreamReader(stream);
            var text = reader.ReadToEnd().Trim();
            return text.Length == 0 ? null : text;
        }

        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            throw new InvalidDataException("it is a symbolic link");
        if (Directory.Exists(path))
            throw new InvalidDataException("it is not a regular file");
        if (!info.Exists)
            return null;
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            File.SetUnixFileMode(path, OwnerOnly);
        var key = File.ReadAllText(path).Trim();
        return key.Length == 0 ? null : key;
    }
}
