using System.Globalization;
using System.Text;

namespace Orbisvale.Engine.Platform;

/// <summary>
/// Whole-file writes that never leave a half-written file: the data goes to a temporary file in the same
/// folder, is flushed to disk, then renamed over the old file.
/// </summary>
public static class AtomicFile
{
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    public static void WriteAllText(string path, string text, Encoding? encoding = null)
        => Write(path, (encoding ?? Utf8NoBom).GetBytes(text ?? ""), (encoding ?? Utf8NoBom).GetPreamble(), null, replace: true);

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, bytes, Array.Empty<byte>(), null, replace: true);

    /// <summary>
    /// Replaces the file with what <paramref name="write"/> writes into the stream it is given, as it goes:
    /// a large file need never be whole in memory. If <paramref name="write"/> throws, the old file stays as
    /// it was and the exception passes on.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        Write(path, write, null, replace: true);
    }

    /// <summary>
    /// Writes a file that must not exist yet, readable only as <paramref name="unixMode"/> allows from its
    /// first byte (ignored on Windows). False, with nothing changed, when the file exists already (another
    /// process made it first).
    /// </summary>
    public static bool TryCreate(string path, string text, UnixFileMode unixMode)
        => Write(path, Utf8NoBom.GetBytes(text ?? ""), Array.Empty<byte>(), unixMode, replace: false);

    private static bool Write(string path, byte[] bytes, byte[] preamble, UnixFileMode? unixMode, bool replace)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Write(path, fs =>
        {
            if (preamble.Length > 0) fs.Write(preamble);
            fs.Write(bytes);
        }, unixMode, replace);
    }

    private static bool Write(string path, Action<Stream> write, UnixFileMode? unixMode, bool replace)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        PrivateFiles.CreateFolder(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // Everything in the data folder is the user's alone unless the caller asks for less.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = unixMode ?? PrivateFiles.FileMode;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: replace);
            return true;
        }
        catch (IOException) when (!replace && File.Exists(full))
        {
            TryDelete(tmp);
            return false;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Deletes the temporary files a write cut short left behind (".name.&lt;32 hex digits&gt;.tmp", and
    /// ".name.&lt;process id&gt;.tmp"), in the folder and its subfolders. Call it only while nothing else
    /// writes there (with the data folder's lock held). Returns how many went and their bytes.
    /// </summary>
    public static (int Files, long Bytes) RemoveStaleTemporaryFiles(string folder)
    {
        int files = 0;
        long bytes = 0;
        if (!Directory.Exists(folder)) return (0, 0);
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MaxRecursionDepth = 3,
            AttributesToSkip = FileAttributes.ReparsePoint, // never follow a link out of the folder
            IgnoreInaccessible = true,
            MatchType = MatchType.Simple,
        };
        foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp", options))
        {
            if (!IsOwnTemporaryName(Path.GetFileName(path))) continue;
            try
            {
                var info = new FileInfo(path);
                if (info.LinkTarget is not null) continue;
                var length = info.Length;
                info.Delete();
                files++;
                bytes += length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"could not remove the stale temporary file {path}: {e.Message}");
            }
        }
        return (files, bytes);
    }

    internal static bool IsOwnTemporaryName(string name)
    {
        // ".<name>.<token>.tmp": a leading dot, a non-empty name, and a token of 32 hex digits or a number.
        if (name.Length < 8 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var stem = name[1..^4];
        var dot = stem.LastIndexOf('.');
        if (dot <= 0) return false;
        var token = stem[(dot + 1)..];
        return (token.Length == 32 && token.All(Uri.IsHexDigit)) || (token.Length is > 0 and <= 10 && token.All(char.IsAsciiDigit));
    }

    /// <summary>
    /// Renames an unreadable file out of the way (to &lt;path&gt;.unreadable-&lt;yyyyMMdd-HHmmss&gt;) so that it is
    /// kept for inspection and not overwritten. Returns the new path, or null if there was no file.
    /// </summary>
    public static string? MoveAside(string path, string reason)
    {
        if (!File.Exists(path)) return null;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (int i = 2; File.Exists(target); i++) target = $"{path}.unreadable-{stamp}-{i}";
        File.Move(path, target);
        EngineLog.Warning($"{Path.GetFileName(path)} could not be read ({reason}); kept as {Path.GetFileName(target)}");
        return target;
    }
}
