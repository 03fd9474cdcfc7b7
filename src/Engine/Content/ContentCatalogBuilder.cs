using System.Security.Cryptography;

namespace Orbisvale.Engine.Content;

/// <summary>Writes the catalogue of a content folder: sizes and hashes are read from the files themselves.</summary>
public static class ContentCatalogBuilder
{
    /// <param name="folder">the content folder; item files are relative to it</param>
    /// <param name="entries">key, file (relative, with '/'), labels and version of each item</param>
    public static ContentCatalog Build(string folder, IEnumerable<(string Key, string File, string[] Labels, string Version)> entries)
    {
        var items = new List<ContentCatalogItem>();
        foreach (var (key, file, labels, version) in entries)
        {
            var path = Path.Combine(folder, file.Replace('/', Path.DirectorySeparatorChar));
            using var stream = File.OpenRead(path);
            var hash = Convert.ToHexStringLower(SHA256.HashData(stream));
            items.Add(new ContentCatalogItem { Key = key, File = file, Labels = labels, Size = stream.Length, Sha256 = hash, Version = version });
        }
        return new ContentCatalog(items);
    }
}
