using System.Text.Json;

namespace Orbisvale.Testing;

/// <summary>What the app's UI probe last wrote: the loaded scenes and the controls that take input now.</summary>
public sealed record UiSnapshot(long Frame, IReadOnlyList<string> Scenes, IReadOnlyList<UiSnapshot.Control> Controls)
{
    /// <summary>Frames the window had presented (drawn) by then.</summary>
    public long Presented { get; init; }

    /// <summary>The app's frame clock in seconds (unscaled game time), or -1 from a probe that does not say.</summary>
    public double Time { get; init; } = -1;

    public sealed record Control(string Name, string Path, string Kind, bool Focused, float X, float Y, float W, float H)
    {
        public float CentreX => X + W / 2;
        public float CentreY => Y + H / 2;
    }

    public static UiSnapshot Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var scenes = root.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!).ToList();
        var controls = root.GetProperty("controls").EnumerateArray().Select(c => new Control(
            c.GetProperty("name").GetString()!, c.GetProperty("path").GetString()!, c.GetProperty("kind").GetString()!,
            c.GetProperty("focused").GetBoolean(), c.GetProperty("x").GetSingle(), c.GetProperty("y").GetSingle(),
            c.GetProperty("w").GetSingle(), c.GetProperty("h").GetSingle())).ToList();
        return new UiSnapshot(root.GetProperty("frame").GetInt64(), scenes, controls)
        {
            Presented = root.TryGetProperty("presented", out var p) ? p.GetInt64() : -1,
            Time = root.TryGetProperty("time", out var t) ? t.GetDouble() : -1,
        };
    }

    public Control? Find(string name) => Controls.FirstOrDefault(c => c.Name == name);

    public Control? FindByPath(string contains) => Controls.FirstOrDefault(c => c.Path.Contains(contains, StringComparison.Ordinal));

    public string Describe() =>
        $"frame {Frame}, scenes [{string.Join(", ", Scenes)}], controls [{string.Join(", ", Controls.Select(c => c.Path))}]";
}
