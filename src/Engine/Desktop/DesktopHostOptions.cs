using System.Globalization;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Desktop;

/// <summary>How the desktop host opens its window and what it does on its own (screenshot, start scene).</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The window's title; the app's name unless set.</summary>
    public string Title { get; set; } = Platform.AppInfo.ProductName;

    /// <summary>Window size in logical units; portrait by default (a phone's 9:19.5).</summary>
    public int Width { get; set; } = HostServices.DefaultWidth;

    public int Height { get; set; } = HostServices.DefaultHeight;

    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Four-sample anti-aliasing of the window (smoother rounded corners on a graphics card). Off by
    /// default: on software GL it doubles the cost of every frame drawn, and there it did not change the
    /// picture at all.
    /// </summary>
    public bool Msaa { get; set; }

    /// <summary>
    /// Runs once the window is open, before the start scene loads: work started alongside the opening of
    /// the window (which takes a few hundred milliseconds) joins here. What it throws ends <c>Run</c>.
    /// </summary>
    public Action? WindowOpened { get; set; }

    /// <summary>The registered scene to load first.</summary>
    public string? StartScene { get; set; }

    /// <summary>Where to write a PNG of the window once <see cref="ScreenshotAfterSeconds"/> have passed; then the host quits.</summary>
    public string? ScreenshotPath { get; set; }

    public float ScreenshotAfterSeconds { get; set; } = 1f;

    /// <summary>Quit on its own after this many seconds (for smoke runs); null runs until closed.</summary>
    public float? QuitAfterSeconds { get; set; }

    /// <summary>Start this run's log file when the window opens. False: the caller has started it already, or
    /// the log file is not this process's to touch.</summary>
    public bool StartNewLogFile { get; set; } = true;

    public Color Background { get; set; } = new(0.07f, 0.08f, 0.10f, 1f);

    /// <summary>
    /// Reads the host's settings through <paramref name="setting"/> (a lookup by key): Host:Width,
    /// Host:Height, Host:TargetFps, Host:StartScene, and the switches the app maps onto them:
    /// --screenshot FILE (Host:Screenshot), --after SECONDS (Host:ScreenshotAfter), --quit-after SECONDS
    /// (Host:QuitAfter). Sizes that are missing or not positive keep their defaults. Returns an error
    /// text naming the switch, or null.
    /// </summary>
    public string? ApplySettings(Func<string, string?> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        Width = PositiveInt(setting("Host:Width"), Width);
        Height = PositiveInt(setting("Host:Height"), Height);
        TargetFps = PositiveInt(setting("Host:TargetFps"), TargetFps);
        if (setting("Host:Msaa") is { } msaa)
        {
            if (!bool.TryParse(msaa, out var on)) return $"Host:Msaa needs true or false, not '{msaa}'";
            Msaa = on;
        }
        if (setting("Host:StartScene") is { } scene)
        {
            if (string.IsNullOrWhiteSpace(scene)) return "--scene needs a scene name";
            StartScene = scene;
        }
        if (setting("Host:Screenshot") is { } shot)
        {
            if (string.IsNullOrWhiteSpace(shot)) return "--screenshot needs a file name";
            ScreenshotPath = shot;
        }
        if (setting("Host:ScreenshotAfter") is { } after)
        {
            if (!TrySeconds(after, out var s)) return $"--after needs a number of seconds, not '{after}'";
            ScreenshotAfterSeconds = s;
        }
        if (setting("Host:QuitAfter") is { } quit)
        {
            if (!TrySeconds(quit, out var s)) return $"--quit-after needs a number of seconds, not '{quit}'";
            QuitAfterSeconds = s;
        }
        return null;
    }

    private static int PositiveInt(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    private static bool TrySeconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0;
}
