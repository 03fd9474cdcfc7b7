using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Orbisvale.App.Tests;

/// <summary>
/// Opens the interface gallery on a private X server, clicks its button and types into its field with
/// xdotool, and checks screenshots of the window: the button's tint while held, the counter label after
/// the click, the typed text in the field.
/// </summary>
public sealed class UiGalleryWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orbisvale-gallery-" + Guid.NewGuid().ToString("N"));
    private Process? _xvfb;
    private Process? _app;

    public UiGalleryWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var p in new[] { _app, _xvfb })
        {
            if (p is null) continue;
            try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        if (Environment.GetEnvironmentVariable("ORBISVALE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(_dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public sealed class GalleryFactAttribute : FactAttribute
    {
        public GalleryFactAttribute()
        {
            var missing = new[] { "Xvfb", "xdotool", "import" }.Where(t => Tool(t) is null).ToArray();
            if (missing.Length > 0) Skip = "needs " + string.Join(", ", missing) + " (apt-get install xvfb xdotool imagemagick)";
        }
    }

    private string StartXvfb()
    {
        var psi = new ProcessStartInfo(Tool("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result)) throw new InvalidOperationException("Xvfb did not start");
        return ":" + line.Result.Trim();
    }

    private string Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30000);
        return output.Trim();
    }

    private static Dictionary<string, float[]> ReadMap(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(v => v.GetSingle()).ToArray());
    }

    /// <summary>Mean colour of a window region (x, y, w, h in window pixels) shrunk by a margin.</summary>
    private static (float R, float G, float B) Mean(Image img, float[] r, float margin = 6)
    {
        double sr = 0, sg = 0, sb = 0; int n = 0;
        for (int y = (int)(r[1] + margin); y < (int)(r[1] + r[3] - margin); y++)
            for (int x = (int)(r[0] + margin); x < (int)(r[0] + r[2] - margin); x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                sr += c.R; sg += c.G; sb += c.B; n++;
            }
        return n == 0 ? (0, 0, 0) : ((float)(sr / n), (float)(sg / n), (float)(sb / n));
    }

    /// <summary>Pixels of a region brighter than the placeholder's grey: drawn text in the text colour.</summary>
    private static int Bright(Image img, float[] r)
    {
        int n = 0;
        for (int y = (int)r[1]; y < (int)(r[1] + r[3]); y++)
            for (int x = (int)r[0]; x < (int)(r[0] + r[2]); x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (c.R + c.G + c.B > 620) n++;
            }
        return n;
    }

    private static int Differing(Image a, Image b, float[] r)
    {
        int n = 0;
        for (int y = (int)r[1]; y < (int)(r[1] + r[3]); y++)
            for (int x = (int)r[0]; x < (int)(r[0] + r[2]); x++)
            {
                var p = Raylib.GetImageColor(a, x, y); var q = Raylib.GetImageColor(b, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90) n++;
            }
        return n;
    }

    [GalleryFact]
    public void Clicking_the_button_tints_it_and_typing_draws_the_text_in_the_field()
    {
        var display = StartXvfb();
        var map = Path.Combine(_dir, "map.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        psi.ArgumentList.Add("--scene");
        psi.ArgumentList.Add("ui-gallery");
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["ORBISVALE_DATA_DIR"] = _dir;
        psi.Environment["ORBISVALE_UI_MAP"] = map;
        _app = Process.Start(psi)!;
        _app.OutputDataReceived += (_, _) => { };
        _app.ErrorDataReceived += (_, _) => { };
        _app.BeginOutputReadLine();
        _app.BeginErrorReadLine();

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(map) && DateTime.UtcNow < deadline && !_app.HasExited) Thread.Sleep(100);
        Assert.True(File.Exists(map), _app.HasExited ? $"the app exited with {_app.ExitCode}" : "the gallery never wrote its control map");
        var places = ReadMap(map);
        var window = Run(display, "xdotool", "search", "--sync", "--name", "^Orbisvale$").Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(window), "no Orbisvale window");
        Thread.Sleep(500);

        string Shot(string name)
        {
            var path = Path.Combine(_dir, name + ".png");
            Run(display, "import", "-window", window, path);
            return path;
        }
        string Center(float[] r, int axis) => ((int)(r[axis] + r[axis + 2] / 2)).ToString(CultureInfo.InvariantCulture);

        var button = places["Click Button"];
        var before = Shot("before");
        Run(display, "xdotool", "mousemove", "--window", window, Center(button, 0), Center(button, 1));
        Thread.Sleep(300);
        Run(display, "xdotool", "mousedown", "1");
        Thread.Sleep(500);
        var pressed = Shot("pressed");
        Run(display, "xdotool", "mouseup", "1");
        Thread.Sleep(600);
        var clicked = Shot("clicked");

        var field = places["Message Field"];
        Run(display, "xdotool", "mousemove", "--window", window, Center(field, 0), Center(field, 1));
        Run(display, "xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Run(display, "xdotool", "mouseup", "1");
        Thread.Sleep(300);
        Run(display, "xdotool", "type", "--delay", "50", "Hello there");
        Thread.Sleep(600);
        var typed = Shot("typed");

        var imgBefore = Raylib.LoadImage(before);
        var imgPressed = Raylib.LoadImage(pressed);
        var imgClicked = Raylib.LoadImage(clicked);
        var imgTyped = Raylib.LoadImage(typed);
        try
        {
            Assert.Equal(450, imgBefore.Width);
            var normal = Mean(imgBefore, button);
            var held = Mean(imgPressed, button);
            // the accent blue, then darker while held (the pressed tint)
            Assert.True(normal.B > 180 && normal.B > normal.R + 60, $"button not drawn in the accent colour: {normal}");
            Assert.True(held.B < normal.B * 0.85f && held.R < normal.R * 0.9f + 1, $"pressed tint not visible: normal {normal}, held {held}");
            Assert.True(Differing(imgBefore, imgClicked, places["Click Count"]) > 30, "the click count label did not change");

            var text = places["Text"];
            int brightBefore = Bright(imgBefore, text), brightAfter = Bright(imgTyped, text);
            Assert.True(brightBefore < 10, $"the empty field already shows bright text ({brightBefore} px)");
            Assert.True(brightAfter > 60, $"typed text not drawn: {brightAfter} bright pixels");
        }
        finally
        {
            foreach (var i in new[] { imgBefore, imgPressed, imgClicked, imgTyped }) Raylib.UnloadImage(i);
        }
    }
}
