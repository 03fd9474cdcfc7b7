/*
 * Builds the content set on first use and shares it, with the parsed models, among the tests of
 * one process. Model parses what Bytes finds by path, while Bodies and DetailOf carry a detail
 * level through theory data as its suffix string. RepoRoot climbs from the test binaries to the
 * folder that holds the solution file.
 */
using Orbisvale.Bodies;
using SharpGLTF.Schema2;

namespace Orbisvale.Bodies.Tests;

/// <summary>The content set, generated once per test run, and the repository's folders.</summary>
public static class Generated
{
    static readonly Lazy<IReadOnlyList<(string Path, byte[] Bytes)>> Files = new(ContentSet.Build);
    static readonly Dictionary<string, ModelRoot> Models = new();

    public static IReadOnlyList<(string Path, byte[] Bytes)> All => Files.Value;

    public static byte[] Bytes(string path) => All.Single(f => f.Path == path).Bytes;

    public static ModelRoot Model(string path)
    {
        // Test classes may run in parallel and Dictionary does not allow concurrent writes.
        // Callers share one ModelRoot per path, so treat it as read-only.
        lock (Models)
        {
            if (!Models.TryGetValue(path, out var m)) Models[path] = m = ModelRoot.ParseGLB(Bytes(path));
            return m;
        }
    }

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orbisvale.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public static IEnumerable<object[]> Bodies() =>
        Look.All.SelectMany(l => new[] { Detail.VideoCall, Detail.Chat }.Select(d => new object[] { l.Name, d.Suffix }));

    /// <summary>
    /// Any suffix but VideoCall's becomes Chat, so a third detail level needs its own case here.
    /// </summary>
    public static Detail DetailOf(string suffix) => suffix == Detail.VideoCall.Suffix ? Detail.VideoCall : Detail.Chat;
}
