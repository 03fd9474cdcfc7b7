/*
 * Checks the generated content as a whole: a second build must repeat it byte for byte, the
 * repository's content folder must hold the same bytes, and the Khronos validator must find
 * nothing to report. Generated.All, pairs of path and bytes, is the common reference for the three
 * tests.
 */
using Orbisvale.Bodies;

namespace Orbisvale.Bodies.Tests;

public class ContentFilesTests
{
    [Fact]
    public void GeneratingAgainGivesTheSameBytes()
    {
        var again = ContentSet.Build();
        // Zip stops at the shorter list, so without this check a missing file would go unnoticed.
        Assert.Equal(Generated.All.Select(f => f.Path), again.Select(f => f.Path));
        foreach (var ((path, a), (_, b)) in Generated.All.Zip(again))
            Assert.True(a.AsSpan().SequenceEqual(b), $"{path} differs between two runs");
    }

    [Fact]
    public void ContentFolderHoldsWhatTheToolMakesNow()
    {
        // The tool's build writes content/; a stale or hand-edited file there is a fault.
        var folder = Path.Combine(Generated.RepoRoot, "content");
        foreach (var (path, bytes) in Generated.All)
        {
            var file = Path.Combine(folder, path);
            Assert.True(File.Exists(file), $"{file} is missing: build tools/bodies to write it");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes), $"{file} is not what tools/bodies makes now: rebuild tools/bodies");
        }
    }

    [NodeFact]
    public void EveryFilePassesTheKhronosValidatorWithoutErrorsOrWarnings()
    {
        var dir = Directory.CreateTempSubdirectory("orbisvale-validate-");
        try
        {
            var paths = new List<string>();
            foreach (var (path, bytes) in Generated.All)
            {
                // Flattens the path so that no subfolders are needed: "a/b.glb" becomes "a_b.glb".
                var file = Path.Combine(dir.FullName, path.Replace('/', '_'));
                File.WriteAllBytes(file, bytes);
                paths.Add(file);
            }
            var reports = Validator.Run(paths);
            // The loop below would pass on an empty list, so each file must first have its report.
            Assert.Equal(paths.Count, reports.Count);
            foreach (var r in reports)
            {
                var messages = string.Join("\n", r.GetProperty("messages").EnumerateArray().Select(m => m.GetString()));
                Assert.True(r.GetProperty("errors").GetInt32() == 0 && r.GetProperty("warnings").GetInt32() == 0,
                    $"{r.GetProperty("file").GetString()}: {r.GetProperty("errors")} errors, {r.GetProperty("warnings")} warnings\n{messages}");
            }
        }
        finally { dir.Delete(true); }
    }
}
