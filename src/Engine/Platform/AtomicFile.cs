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
        => WriteAllBytes(path, (encoding ?? Utf8NoBom).GetBytes(text ?? ""), (encoding ?? Utf8NoBom).GetPreamble());

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes, Array.Empty<byte>());

    private static void WriteAllBytes(string path, byte[] bytes, byte[] preamble)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        PrivateFiles.CreateFolder(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, PrivateFiles.Options(FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                if (preamble.Length > 0) fs.Write(preamble);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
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
