using Orbisvale.Engine.Content;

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

    /// <summary>Label of every character body in the catalogue: the start-up download asks for it.</summary>
    public const string CharactersLabel = "characters";

    /// <summary>Catalogue entries: "mia-videocall", "mia-chat", … and "room", with their files.</summary>
    public static IEnumerable<(string Key, string File, string[] Labels, string Version)> CatalogEntries()
    {
        foreach (var look in Look.All)
            foreach (var detail in new[] { Detail.VideoCall, Detail.Chat })
                yield return ($"{look.Name.ToLowerInvariant()}-{detail.Suffix}", BodyPath(look.Name, detail), new[] { CharactersLabel }, "1");
        yield return ("room", RoomPath, new[] { "room" }, "1");
    }

    /// <summary>Writes catalog.json for the files already in <paramref name="folder"/> (sizes and hashes from the files).</summary>
    public static void WriteCatalog(string folder)
    {
        var json = ContentCatalogBuilder.Build(folder, CatalogEntries()).ToJson();
        var path = Path.Combine(folder, "catalog.json");
        File.WriteAllText(path + ".tmp", json);
        File.Move(path + ".tmp", path, overwrite: true);
    }

    public static void WriteAll(string folder, Action<string>? report = null)
    {
        foreach (var (path, bytes) in Build())
            WriteIfChanged(folder, path, bytes, report);
    }

    /// <summary>Writes one file under the folder; an unchanged file is left as it is, so its time stamp stays put.</summary>
    public static void WriteIfChanged(string folder, string path, byte[] bytes, Action<string>? report = null)
    {
        var full = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) { report?.Invoke($"unchanged {path}"); return; }
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
        report?.Invoke($"wrote {path} ({bytes.Length:N0} bytes)");
    }
}
