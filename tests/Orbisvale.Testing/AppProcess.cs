using System.Diagnostics;

namespace Orbisvale.Testing;

/// <summary>Runs the built app (Orbisvale.dll beside the tests) as a separate process, under xvfb-run when there is no display.</summary>
public static class AppProcess
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static bool CanOpenWindow => HasDisplay || XvfbRun is not null;

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Orbisvale.dll");

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <param name="withDisplay">false: DISPLAY and WAYLAND_DISPLAY are removed (or DISPLAY set to <paramref name="display"/>).
    /// true: the current display, or xvfb-run.</param>
    public static Result Run(IEnumerable<string> args, bool withDisplay, string dataFolder, TimeSpan timeout, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null, string? appDll = null)
    {
        using var p = Start(args, withDisplay, dataFolder, display, environment, appDll);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the app did not exit within {timeout.TotalSeconds} s");
        }
        // A child that kept the app's output open must not hold the test: the output is waited for, with a bound.
        return new Result(p.ExitCode, Bounded.Result(stdout, "the app's standard output", TimeSpan.FromSeconds(30)),
            Bounded.Result(stderr, "the app's standard error", TimeSpan.FromSeconds(30)));
    }

    /// <summary>Starts the app and returns at once; the caller reads its output and ends it.</summary>
    public static Process Start(IEnumerable<string> args, bool withDisplay, string dataFolder, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null, string? appDll = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (withDisplay && !HasDisplay)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("no display and no xvfb-run");
            // "-a" picks a free display number, and "-s" takes the next entry as one argument for
            // the X server. "dotnet" must come last, as what follows is its own command line.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -noreset", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(appDll ?? AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ORBISVALE_DATA_DIR"] = dataFolder;
        // The child inherits this process's environment, so the variables have to be taken out
        // explicitly.
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) psi.Environment["DISPLAY"] = display;
        }
        // Applied last, so the caller's values win over the data folder and display set above.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty PATH entry would combine to the bare name and look in the current
            // directory.
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
