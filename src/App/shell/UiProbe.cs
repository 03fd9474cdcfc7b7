using System.Globalization;
using System.Numerics;
using System.Text;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Debug aid for driving the app from outside (the desktop user test): while the environment variable
/// ORBISVALE_UI_PROBE names a file, writes there, a few times a second, every control that can be
/// clicked or typed into now, with its rectangle in window pixels (origin at the top left), and every
/// element marked with a <see cref="ProbeMark"/> (kind "mark"). Names and places only: no text that the
/// user or a character wrote.
/// </summary>
public sealed class UiProbe : Behaviour
{
    public const string EnvironmentVariable = "ORBISVALE_UI_PROBE";

    private static UiProbe? _instance;

    internal string? _path;
    internal float _period = 0.05f;

    /// <summary>Adds the probe (once; it outlives scene loads) when the environment asks for it.</summary>
    public static void AddIfRequested()
    {
        var path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(path) || IsAlive(_instance))
            return;
        var probe = new SceneObject("UI Probe").AddComponent<UiProbe>();
        probe._path = path;
        _instance = probe;
        DontDestroyOnLoad(probe.SceneObject);
    }

    protected override void Start()
    {
        if (_path != null)
            Repeat(Write, 0f, _period);
    }

    private void Write()
    {
        var sb = new StringBuilder();
        sb.Append("{\"frame\":").Append(Orbisvale.Engine.Timing.GameTime.FrameCount.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"presented\":").Append(Orbisvale.Engine.Hosting.HostServices.FramesPresented.ToString(CultureInfo.InvariantCulture));
        // The frames' own clock: on a busy machine it runs behind the wall clock (a frame counts at most a third of a second).
        sb.Append(",\"time\":").Append(Orbisvale.Engine.Timing.GameTime.UnscaledTime.ToString("0.###", CultureInfo.InvariantCulture));
        sb.Append(",\"scenes\":[");
        bool first = true;
        foreach (var scene in SceneManager.LoadedScenes)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(Escape(scene.Name)).Append('"');
        }
        sb.Append("],\"controls\":[");
        first = true;
        var corners = new Vector3[4];
        foreach (var s in Selectable.AllSelectables)
        {
            if (!EngineObject.IsAlive(s) || !s.IsActiveAndEnabled || !s.IsInteractable())
                continue;
            var kind = s is InputField ? "input" : s is Button ? "button" : "other";
            Append(sb, s, kind, s is InputField f && f.IsFocused, corners, ref first);
        }
        foreach (var m in ProbeMark.Shown)
            if (EngineObject.IsAlive(m) && m.IsActiveAndEnabled)
                Append(sb, m, "mark", false, corners, ref first);
        sb.Append("]}");
        try
        {
            AtomicFile.WriteAllText(_path!, sb.ToString(), new UTF8Encoding(false));
        }
        catch (IOException)
        {
            // The reader may hold the file for a moment; the next write comes shortly.
        }
    }

    private static void Append(StringBuilder sb, Component c, string kind, bool focused, Vector3[] corners, ref bool first)
    {
        if (c.Transform is not RectTransform rt)
            return;
        rt.GetWorldCorners(corners);
        var canvas = c.GetComponentInParent<Canvas>();
        if (canvas == null || canvas.RootCanvas.RenderMode != RenderMode.ScreenSpaceOverlay)
            return;
        float minX = corners.Min(p => p.X), maxX = corners.Max(p => p.X);
        float minY = corners.Min(p => p.Y), maxY = corners.Max(p => p.Y);
        if (!float.IsFinite(minX) || !float.IsFinite(minY))
            return;
        if (!first) sb.Append(',');
        first = false;
        sb.Append("{\"name\":\"").Append(Escape(c.SceneObject.Name)).Append('"');
        sb.Append(",\"path\":\"").Append(Escape(PathOf(c.Transform))).Append('"');
        sb.Append(",\"kind\":\"").Append(kind).Append('"');
        sb.Append(",\"focused\":").Append(focused ? "true" : "false");
        sb.Append(string.Create(CultureInfo.InvariantCulture,
            $",\"x\":{minX:0.#},\"y\":{Screen.Height - maxY:0.#},\"w\":{maxX - minX:0.#},\"h\":{maxY - minY:0.#}}}"));
    }

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p != null; p = p.Parent)
            parts.Add(p.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");
}
