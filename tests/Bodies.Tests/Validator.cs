/*
 * Finds node and npm on PATH, runs the validator script over the given files and returns one JSON
 * element per non-empty output line. Run installs the npm package only when its folder is absent,
 * then starts node through Exec, which captures both output streams. NodeFactAttribute uses
 * NodePath to skip tests, and Run relies on node having been found.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Orbisvale.Bodies.Tests;

/// <summary>Runs tools/gltf-validator (the Khronos validator from npm) over files, installing it from its lock file first if needed.</summary>
public static class Validator
{
    public static string? NodePath() => Which("node");

    static string? Which(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Pass absolute paths, since the process works in the tool's folder and not in the caller's.
    /// </summary>
    public static IReadOnlyList<JsonElement> Run(IEnumerable<string> files)
    {
        var dir = Path.Combine(Generated.RepoRoot, "tools", "gltf-validator");
        if (!Directory.Exists(Path.Combine(dir, "node_modules", "gltf-validator")))
        {
            var npm = Which("npm") ?? throw new InvalidOperationException("node is installed but npm is not");
            var (code, _, err) = Exec(npm, dir, "ci", "--no-audit", "--no-fund");
            if (code != 0) throw new InvalidOperationException("npm ci failed in tools/gltf-validator: " + err);
        }
        var (rc, stdout, stderr) = Exec(NodePath()!, dir, new[] { "validate.mjs" }.Concat(files).ToArray());
        // Clone detaches each element from its JsonDocument, so the result does not depend on the
        // document's lifetime.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        // A non-zero exit code alone is no error here: if lines were printed, they are returned
        // for the caller to judge.
        if (lines.Count == 0) throw new InvalidOperationException($"validator printed nothing (exit {rc}): {stderr}");
        return lines;
    }

    static (int Code, string Out, string Err) Exec(string exe, string dir, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads must start before the wait. A child that fills an unread pipe blocks on
        // writing and would never exit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        // Kill(true) also ends the child's own processes, such as those npm starts.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(exe + " did not finish in 120 s"); }
        return (p.ExitCode, o.Result, e.Result);
    }
}
