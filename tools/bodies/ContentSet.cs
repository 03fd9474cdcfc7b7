namespace Orbisvale.Bodies;

/// <summary>Every generated file, by its path under the content folder.</summary>
public static class ContentSet
{
    public static string BodyPath(string name, Detail detail) => $"characters/{name}.{detail.Suffix}.glb";
    public const string RoomPath = "room/room.glb";

    public static BodyModel Body(Look look, Detail detail) => new BodyBuilder(look, detail).Build();

    /// <summary>Builds all files; the same bytes every run. Bodies are built in parallel, written in a fixed order.</summary>
    public static IReadOnlyList<(string Path, byte[] Bytes)> Build()
    {
        var jobs = Look.All.SelectMany(l => new[] { Detail.VideoCall, Detail.Chat }.Select(d => (l, d))).ToArray();
        var bodies = new (string, byte[])[jobs.Length];
        Parallel.For(0, jobs.Length, i => bodies[i] = (BodyPath(jobs[i].l.Name, jobs[i].d), GlbWriter.WriteBody(Body(jobs[i].l, jobs[i].d))));
        return bodies.Append((RoomPath, RoomBuilder.Write())).ToArray();
    }

    public const string CatalogPath = "catalog.json";

    /// <summary>
    /// The content host's catalogue of the files: key, labels, file, size, SHA-256 and version. Keys are the
    /// file's name in lower case with dashes ("mia-videocall"; the room is "room"), as the app's content data names them.
    /// </summary>
    public static string Catalog(IEnumerable<(string Path, byte[] Bytes)> files)
    {
        var items = new System.Text.Json.Nodes.JsonArray();
        foreach (var (path, bytes) in files)
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(path);
            var key = path == RoomPath ? "room" : name.ToLowerInvariant().Replace('.', '-');
            items.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["key"] = key,
                ["labels"] = new System.Text.Json.Nodes.JsonArray(path == RoomPath ? "room" : "characters"),
                ["file"] = path,
                ["size"] = bytes.LongLength,
                ["sha256"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)),
                ["version"] = "1",
            });
        }
        return new System.Text.Json.Nodes.JsonObject { ["items"] = items }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    public static void WriteAll(string folder, Action<string>? report = null)
    {
        var files = Build();
        var catalog = System.Text.Encoding.UTF8.GetBytes(Catalog(files));
        foreach (var (path, bytes) in files.Append((CatalogPath, catalog)))
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Rewrite only what changed, so timestamps stay put for unchanged files.
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) { report?.Invoke($"unchanged {path}"); continue; }
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, full, overwrite: true);
            report?.Invoke($"wrote {path} ({bytes.Length:N0} bytes)");
        }
    }
}
