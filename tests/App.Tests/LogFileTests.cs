namespace Orbisvale.App.Tests;

/// <summary>Two runs of the app on one data folder: each run's log holds that run's lines, from the first.</summary>
public sealed class LogFileTests : DesktopTest
{
    public LogFileTests()
        : base("log-shots")
    {
    }

    private AppProcess.Result RunOnce()
    {
        var r = AppProcess.Run(["--scene", "Demo Scene", "--quit-after", "1.5"], withDisplay: true, DataFolder, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        return r;
    }

    [DesktopFact(Needs = DesktopNeed.AppWindow)]
    public void Each_run_starts_its_own_log_and_the_console_is_spared_the_routine_lines()
    {
        var first = RunOnce();
        var second = RunOnce();

        var logs = Path.Combine(DataFolder, "Logs");
        var current = File.ReadAllLines(Path.Combine(logs, "orbisvale.log"));
        var previous = File.ReadAllLines(Path.Combine(logs, "orbisvale.prev.log"));
        foreach (var log in new[] { current, previous })
        {
            Assert.Single(log, l => l.Contains("embedded server listening"));
            Assert.Single(log, l => l.Contains(" starting in scene "));
        }
        // The earliest lines of a run (its fonts, sound devices, the conversation server coming up) open that run's
        // file, before the first save of the profile.
        Assert.Contains(current.TakeWhile(l => !l.EndsWith("DATA SAVED", StringComparison.Ordinal)), l => l.Contains("Conversation:", StringComparison.Ordinal));
        Assert.DoesNotContain(previous, l => l == current[0]);

        // The second run found the profile of the first: its version line is in the file, not on the console.
        Assert.Contains(current, l => l.EndsWith("Version Actual", StringComparison.Ordinal) || l.EndsWith("Nueva Version!", StringComparison.Ordinal));
        Assert.DoesNotContain("Version Actual", second.StdOut);
        Assert.DoesNotContain("DATA SAVED", second.StdOut);
        Assert.Contains("starting in scene", second.StdOut);

        // A first start on a machine without a sound card: ALSA's own lines and the routine ones are in the
        // log, not on the console; that there is no sound is.
        foreach (var routine in new[] { "NOT SAVED DATA EXIST", "on screen: loaded" })
        {
            Assert.DoesNotContain(routine, first.StdOut + first.StdErr);
            Assert.Contains(previous, l => l.Contains(routine, StringComparison.Ordinal));
        }
        Assert.DoesNotContain("another instance of analytics manager", first.StdOut + second.StdOut);
        Assert.DoesNotContain("ALSA lib", first.StdErr + second.StdErr);
        if (previous.Any(l => l.Contains("ALSA lib", StringComparison.Ordinal)))
            Assert.Contains("no sound output device", first.StdErr);
    }
}
