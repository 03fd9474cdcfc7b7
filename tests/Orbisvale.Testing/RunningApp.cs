using System.Globalization;
using System.Diagnostics;
using System.Text.Json;

namespace Orbisvale.Testing;

/// <summary>
/// The built app running on a private display, with its data folder and the UI probe file, so that a
/// test can see where its controls are. Its output is kept for failure messages.
/// </summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();

    private RunningApp(Process process, string probePath)
    {
        _process = process;
        ProbePath = probePath;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string ProbePath { get; }
    public int ProcessId => _process.Id;
    public bool HasExited => _process.HasExited;

    public string Output
    {
        get { lock (_output) return string.Join('\n', _output.TakeLast(80)); }
    }

    /// <param name="appDll">The app's Orbisvale.dll; its native launcher beside it is used when present, as ./run does.</param>
    public static RunningApp Start(string appDll, string display, string dataFolder, string probePath, params string[] args) =>
        StartWithEnvironment(appDll, display, dataFolder, probePath, new Dictionary<string, string>(), args);

    private const string Env = "/usr/bin/env";

    /// <param name="environment">Extra environment variables (SDL's audio driver and its files, for example).</param>
    public static RunningApp StartWithEnvironment(string appDll, string display, string dataFolder, string probePath,
        IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var launcher = Path.Combine(Path.GetDirectoryName(appDll)!, Path.GetFileNameWithoutExtension(appDll));
        bool native = File.Exists(launcher);
        // Through env, which gives the app the hang-up, interrupt and quit signals back: a run started with
        // nohup or in the background of a script ignores them, the app inherits that, and the runtime rightly
        // keeps a signal that was ignored at start ignored. The app is started as from a terminal. env execs
        // the app, so the process is the app's.
        var psi = new ProcessStartInfo(File.Exists(Env) ? Env : native ? launcher : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (File.Exists(Env))
        {
            psi.ArgumentList.Add("--default-signal=HUP,INT,QUIT");
            psi.ArgumentList.Add(native ? launcher : "dotnet");
        }
        if (!native)
            psi.ArgumentList.Add(appDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["ORBISVALE_DATA_DIR"] = dataFolder;
        // Without a probe path the app runs as a user's does, writing no probe file.
        if (probePath.Length > 0)
            psi.Environment["ORBISVALE_UI_PROBE"] = probePath;
        else
            psi.Environment.Remove("ORBISVALE_UI_PROBE");
        foreach (var (key, value) in environment) psi.Environment[key] = value;
        return new RunningApp(Process.Start(psi)!, probePath);
    }

    /// <summary>The latest probe picture, or null while none was written yet.</summary>
    public UiSnapshot? Snapshot()
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (!File.Exists(ProbePath))
                    return null;
                return UiSnapshot.Parse(File.ReadAllText(ProbePath));
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                Thread.Sleep(20);
            }
        }
        return null;
    }

    /// <summary>Polls the probe until <paramref name="condition"/> holds; returns that snapshot.</summary>
    public UiSnapshot WaitFor(Func<UiSnapshot, bool> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        UiSnapshot? last = null;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"the app exited ({_process.ExitCode}) while waiting for {what}\n{Output}");
            last = Snapshot();
            if (last != null && condition(last))
                return last;
            Thread.Sleep(25);
        }
        throw new TimeoutException($"waited {timeout.TotalSeconds} s for {what}; last probe: {last?.Describe() ?? "none"}\n{Output}");
    }

    /// <summary>
    /// Waits until the app's frame clock has run <paramref name="seconds"/> past its reading now. On a busy
    /// machine that clock runs behind the wall clock (a slow frame counts at most a third of a second), so
    /// what moves with the frames (a walk, a fade) has gone as far as it would in that time on an idle one.
    /// </summary>
    public UiSnapshot WaitForAppSeconds(double seconds, TimeSpan timeout, string what)
    {
        var start = WaitFor(s => s.Time >= 0, timeout, $"the frame clock before {what}").Time;
        return WaitFor(s => s.Time >= start + seconds, timeout, $"{seconds} s of the app's frames for {what}");
    }

    /// <summary>
    /// Returns once the app has begun a frame after this call, so that input sent before it has been read:
    /// the probe is written every few frames, and the second fresh write comes from a frame that began
    /// after the first one.
    /// </summary>
    public void WaitForNextFrame()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        long seen = Snapshot()?.Frame ?? -1;
        int fresh = 0;
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            long frame = Snapshot()?.Frame ?? -1;
            if (frame > seen)
            {
                seen = frame;
                if (++fresh == 2)
                    return;
            }
            Thread.Sleep(10);
        }
        if (!_process.HasExited)
            throw new TimeoutException($"the app began no new frame in 30 s\n{Output}");
    }

    /// <summary>Resident memory of the app's process, in bytes (VmRSS).</summary>
    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    /// <summary>CPU time the app's process has used so far (user and system), in seconds.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // The fields after the command name, which is in parentheses and may hold spaces.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
