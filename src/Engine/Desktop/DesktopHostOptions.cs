using System.Globalization;

namespace Orbisvale.Engine.Desktop;

/// <summary>How the desktop host opens its window and what it does on its own (screenshot, start scene).</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; set; } = "Orbisvale";

    /// <summary>Window size in logical units; portrait by default (a phone's 9:19.5).</summary>
    public int Width { get; set; } = 450;

    public int Height { get; set; } = 975;

    public int TargetFps { get; set; } = 60;

    /// <summary>The registered scene to load first.</summary>
    public string? StartScene { get; set; }

    /// <summary>Where to write a PNG of the window once <see cref="ScreenshotAfterSeconds"/> have passed; then the host quits.</summary>
    public string? ScreenshotPath { get; set; }

    public float ScreenshotAfterSeconds { get; set; } = 1f;

    /// <summary>Quit on its own after this many seconds (for smoke runs); null runs until closed.</summary>
    public float? QuitAfterSeconds { get; set; }

    public Color Background { get; set; } = new(0.07f, 0.08f, 0.10f, 1f);

    /// <summary>
    /// Reads --screenshot FILE, --after SECONDS, --scene NAME and --quit-after SECONDS (also as --name=value).
    /// Unknown arguments are left for the caller. Returns an error text, or null.
    /// </summary>
    public string? ApplyArguments(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? inline = null;
            var eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--screenshot":
                    ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(ScreenshotPath)) return "--screenshot needs a file name";
                    break;
                case "--after":
                {
                    var v = Value();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0)
                        return $"--after needs a number of seconds, not '{v}'";
                    ScreenshotAfterSeconds = s;
                    break;
                }
                case "--quit-after":
                {
                    var v = Value();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0)
                        return $"--quit-after needs a number of seconds, not '{v}'";
                    QuitAfterSeconds = s;
                    break;
                }
                case "--scene":
                    StartScene = Value();
                    if (string.IsNullOrWhiteSpace(StartScene)) return "--scene needs a scene name";
                    break;
            }
        }
        return null;
    }
}
