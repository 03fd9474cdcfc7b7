/*
 * Writes the generated files to a temporary folder, lets ContentSet.WriteCatalog index it, and
 * reads the resulting catalog.json back. It then looks up each key from the app's own character
 * data and compares the entry with the generated bytes. The files must be on disk before the
 * catalog is written.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Orbisvale.Bodies;
using Orbisvale.Engine.Content;

namespace Orbisvale.Bodies.Tests;

public class CatalogTests
{
    [Fact]
    public void CatalogListsEveryBodyTheAppAsksForWithItsSizeAndHash()
    {
        var dir = Directory.CreateTempSubdirectory("orbisvale-catalog-");
        try
        {
            foreach (var (path, bytes) in Generated.All)
            {
                var file = Path.Combine(dir.FullName, path);
                // WriteAllBytes does not create folders, and the paths may contain some.
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }
            ContentSet.WriteCatalog(dir.FullName);
            var catalog = ContentCatalog.Parse(File.ReadAllText(Path.Combine(dir.FullName, "catalog.json")));

            // The keys the app's character data asks for, by contact index (Mia, Alex, Noah, Luna).
            using var data = JsonDocument.Parse(File.ReadAllText(Path.Combine(Generated.RepoRoot, "src", "App", "assets", "Resources", "Data", "CharacterContent.json")));
            var label = data.RootElement.GetProperty("charactersLabel").GetString()!;
            foreach (var (list, detail) in new[] { ("chat", Detail.Chat), ("videocall", Detail.VideoCall) })
            {
                var keys = data.RootElement.GetProperty(list).EnumerateArray().Select(k => k.GetString()!).ToArray();
                Assert.Equal(Look.All.Count, keys.Length);
                for (int i = 0; i < keys.Length; i++)
                {
                    var item = catalog.Find(keys[i]);
                    Assert.NotNull(item);
                    // Key i belongs to character i, so reordering either list alone breaks the
                    // match.
                    Assert.Equal(ContentSet.BodyPath(Look.All[i].Name, detail), item.File);
                    Assert.True(item.HasLabel(label));
                    var bytes = Generated.Bytes(item.File);
                    Assert.Equal(bytes.Length, item.Size);
                    // The comparison is case-sensitive, so the catalog must hold lower-case hex.
                    Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), item.Sha256);
                }
            }
            // Four characters in two details; a label on the room would make nine.
            Assert.Equal(8, catalog.WithLabel(label).Count());
            Assert.Equal(ContentSet.RoomPath, catalog.Find("room")?.File);
        }
        finally { dir.Delete(true); }
    }
}
