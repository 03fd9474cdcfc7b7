using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Content;

/// <summary>
/// The downloaded items on disk, each under its own SHA-256 (so a new version never overwrites an old
/// one in use, and a file is known good only when its bytes hash to the catalogue's value). A download in
/// progress is kept as "&lt;hash&gt;.part" so that it can resume.
/// </summary>
internal sealed partial class ContentCache
{
    private const string CatalogFile = "catalog.json";
    /// <summary>
    /// Maps a path to the length and write time the file had when its bytes were last accepted; a
    /// change in either forces a new hash. It lives in memory only, so a new cache object hashes
    /// each file again.
    /// </summary>
    private readonly Dictionary<string, (long Length, DateTime Written)> _verified = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public ContentCache(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>
    /// The hash is lowered because the catalogue accepts either case, while OwnName matches
    /// lower-case names only.
    /// </summary>
    public string PathOf(ContentCatalogItem item) => Path.Combine(Folder, item.Sha256.ToLowerInvariant() + SafeExtension(item));

    public string PartialPathOf(ContentCatalogItem item) => PathOf(item) + ".part";

    /// <summary>True when the item's file is there and its bytes match the catalogue (checked once per change of the file).</summary>
    public bool IsCached(ContentCatalogItem item)
    {
        var path = PathOf(item);
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        if (info.Length != item.Size)
        {
            Discard(path, "its size differs from the catalogue");
            return false;
        }
        // The lock covers only the lookup, not the hashing below, so a large file does not hold up
        // checks of other items.
        lock (_gate)
        {
            if (_verified.TryGetValue(path, out var seen) && seen.Length == info.Length && seen.Written == info.LastWriteTimeUtc) return true;
        }
        string hash;
        try
        {
            using var stream = File.OpenRead(path);
            hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (IOException)
        {
            // A file that cannot be read now is reported as not cached but left in place, since
            // nothing shows that its bytes are wrong.
            return false;
        }
        if (!string.Equals(hash, item.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            Discard(path, "its bytes do not match the catalogue's checksum");
            return false;
        }
        MarkVerified(path);
        return true;
    }

    public void MarkVerified(string path)
    {
        // A body cached by an earlier version may be readable by others; the data folder's files are the user's.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~PrivateFiles.FileMode) != 0)
            File.SetUnixFileMode(path, PrivateFiles.FileMode);
        var info = new FileInfo(path);
        lock (_gate) _verified[path] = (info.Length, info.LastWriteTimeUtc);
    }

    public void SaveCatalog(string json)
    {
        try
        {
            AtomicFile.WriteAllText(Path.Combine(Folder, CatalogFile), json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Failing to keep the copy costs only later offline use, so the catalogue just fetched
            // still serves this run.
            EngineLog.Warning($"The content catalogue could not be kept for offline use: {e.Message}");
        }
    }

    /// <summary>
    /// Null covers both a missing and an unreadable copy; FetchCatalogAsync then lets its own fetch
    /// error through.
    /// </summary>
    public string? LoadSavedCatalog()
    {
        var path = Path.Combine(Folder, CatalogFile);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Deletes cached files of this cache's own naming that the catalogue no longer lists.</summary>
    public void RemoveStale(ContentCatalog catalog)
    {
        if (!Directory.Exists(Folder)) return;
        // Partial names are kept too, so an unfinished download of a listed item can still resume.
        var keep = new HashSet<string>(catalog.Items.SelectMany(i => new[] { PathOf(i), PartialPathOf(i) }), StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Folder))
        {
            // The name pattern spares files the cache did not name after a hash, the saved
            // catalogue among them.
            if (!OwnName().IsMatch(Path.GetFileName(file)) || keep.Contains(file)) continue;
            try
            {
                File.Delete(file);
                EngineLog.Info($"Removed stale content {Path.GetFileName(file)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Stale content {Path.GetFileName(file)} could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>
    /// A failed delete is only logged, as IsCached answers false either way.
    /// </summary>
    private static void Discard(string path, string why)
    {
        try
        {
            File.Delete(path);
            EngineLog.Warning($"Cached content {Path.GetFileName(path)} is fetched again: {why}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Cached content {Path.GetFileName(path)} is unusable ({why}) and could not be removed: {e.Message}");
        }
    }

    private static string SafeExtension(ContentCatalogItem item)
    {
        var ext = item.Extension;
        // The length includes the dot, so up to seven letters or digits pass, the same limit as in
        // OwnName; a longer or odd extension becomes .bin.
        return ext.Length is > 1 and <= 8 && ext.Skip(1).All(char.IsAsciiLetterOrDigit) ? ext : ".bin";
    }

    [GeneratedRegex(@"^[0-9a-f]{64}(\.[a-z0-9]{1,7})?(\.part)?$")]
    private static partial Regex OwnName();
}
