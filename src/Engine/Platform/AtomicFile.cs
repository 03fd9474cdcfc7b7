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
    /// Writes a file that must not exist yet, readable only as <paramref name="unixMode"/> allows from its
    /// first byte (ignored on Windows). False, with nothing changed, when the file exists already (another
    /// process made it first).
    /// </summary>
    public static bool TryCreate(string path, string text, UnixFileMode unixMode)
        => Write(path, Utf8NoBom.GetBytes(text ?? ""), Array.Empty<byte>(), unixMode, replace: false);

    private static bool Write(string path, byte[] bytes, byte[] preamble, UnixFileMode? unixMode, bool replace)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows())
            options.UnixCreateMode = mode;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                if (preamble.Length > 0) fs.Write(preamble);
                fs.Write(bytes);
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
