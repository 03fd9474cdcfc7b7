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
        var existing = TryRead(path);
        if (existing is not null)
            return existing;
        if (File.Exists(path))
            File.Delete(path); // an empty key file is no key

        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        if (!AtomicFile.TryCreate(path, key, OwnerOnly))
        {
            // Another instance made it first: use theirs.
            return TryRead(path) ?? throw new IOException($"The key file {path} is empty.");
        }

        return key;
    }

    private static string? TryRead(string path)
    {
        if (!File.Exists(path))
            return null;
        if (!OperatingSystem.IsWindows())
        {
            // A key left readable by others is tightened rather than trusted as it is.
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) != 0)
                File.SetUnixFileMode(path, OwnerOnly);
        }

        var key = File.ReadAllText(path).Trim();
        return key.Length == 0 ? null : key;
    }
}
