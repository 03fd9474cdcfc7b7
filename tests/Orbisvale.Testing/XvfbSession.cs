using System.Diagnostics;
using System.Globalization;

namespace Orbisvale.Testing;

/// <summary>
/// A private X server for driving the real app as a user would: its own display number, so it never
/// meets a developer's display or another test's server. Input goes through xdotool, pictures through
/// ImageMagick's import.
/// </summary>
public sealed class XvfbSession : IDisposable
{
    private readonly Process _server;

    private XvfbSession(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    public static bool ToolsPresent() =>
        new[] { "Xvfb", "xdotool", "import", "convert" }.All(OnPath);

    /// <summary>The screen's size unless a test asks for another.</summary>
    public const int ScreenWidth = 1280, ScreenHeight = 1100;

    public static XvfbSession Start(int width = ScreenWidth, int height = ScreenHeight)
    {
        // The server picks a free display itself and writes its number: a guessed number can be taken, and
        // lock files left by servers that were killed pile up in /tmp over many runs.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var server = Process.Start(psi)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            {
                Stop(server);
                server.Dispose();
                continue;
            }

            var session = new XvfbSession(server, $":{number}");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline && !server.HasExited)
            {
                if (session.TryRun("xdotool", "getdisplaygeometry", out _))
                    return session;
                Thread.Sleep(100);
            }
            session.Dispose();
        }
        throw new InvalidOperationException("no X display could be started");
    }

    public string Run(string tool, string arguments, int timeoutMs = 20000)
    {
        if (!TryRun(tool, arguments, out var output, timeoutMs))
            throw new InvalidOperationException($"{tool} {arguments} failed: {output}");
        return output;
    }

    public bool TryRun(string tool, string arguments, out string output, int timeoutMs = 20000)
    {
        var psi = new ProcessStartInfo(tool, arguments)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            output = "timed out";
            return false;
        }
        output = stdout.Result + stderr.Result;
        return p.ExitCode == 0;
    }

    /// <summary>Waits for a top-level window with this exact title and returns its id.</summary>
    public string WaitForWindow(string title, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (TryRun("xdotool", $"search --onlyvisible --name ^{title}$", out var ids, 5000))
            {
                var id = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
                if (id != null && id.All(char.IsDigit))
                    return id;
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no window named {title} appeared");
    }

    /// <summary>
    /// Called after each step of input, to wait until the app has seen it (see <see cref="RunningApp.WaitForNextFrame"/>):
    /// on a busy machine a frame can be longer than the pauses below, and a press and release inside
    /// one frame, or two presses of a key, count once.
    /// </summary>
    public Action? AfterInput { get; set; }

    /// <summary>Window-relative click: press, a short hold, release (a quick click can fall inside one frame).</summary>
    public void Click(string window, float x, float y)
    {
        Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} {x:0} {y:0}"));
        Thread.Sleep(120);
        AfterInput?.Invoke();
        Run("xdotool", "mousedown 1");
        Thread.Sleep(120);
        AfterInput?.Invoke();
        Run("xdotool", "mouseup 1");
        AfterInput?.Invoke();
    }

    /// <summary>Window-relative pointer move, nothing pressed.</summary>
    public void MoveMouse(string window, float x, float y)
    {
        Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} {x:0} {y:0}"));
        AfterInput?.Invoke();
    }

    public void Type(string text)
    {
        Run("xdotool", $"type --delay 60 \"{text.Replace("\"", "\\\"")}\"");
        AfterInput?.Invoke();
    }

    public void Key(string key)
    {
        Run("xdotool", $"key {key}");
        AfterInput?.Invoke();
    }

    public void KeyDown(string key)
    {
        Run("xdotool", $"keydown {key}");
        AfterInput?.Invoke();
    }

    public void KeyUp(string key)
    {
        Run("xdotool", $"keyup {key}");
        AfterInput?.Invoke();
    }

    public ScreenPicture Capture(string window, string file)
    {
        Run("import", $"-window {window} {file}");
        return ScreenPicture.Load(file);
    }

    public void Dispose()
    {
        Stop(_server);
        _server.Dispose();
    }

    /// <summary>Asks the server to end, so it removes its lock file and socket; kills it if it does not.</summary>
    private static void Stop(Process server)
    {
        try
        {
            if (server.HasExited)
                return;
            using (var term = Process.Start(new ProcessStartInfo("kill", $"-TERM {server.Id}") { UseShellExecute = false }))
                term?.WaitForExit(5000);
            if (!server.WaitForExit(5000))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
