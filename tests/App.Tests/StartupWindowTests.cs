using Raylib_cs;

namespace Orbisvale.App.Tests;

/// <summary>What the window shows when start-up meets a fault: a notice over the app that still runs, or,
/// for a second copy on one data folder, a refusal that changes nothing.</summary>
public sealed class StartupWindowTests : DesktopTest
{
    // The test's own folder holds the app's data folders, a copy of the app and the probe files.
    public StartupWindowTests()
        : base("startup-shots")
    {
    }

    private Dictionary<string, string> Probe(string name) => new() { ["ORBISVALE_UI_PROBE"] = Path.Combine(DataFolder, name + ".probe.json") };

    /// <summary>Share of the sampled pixels in the band that are near the colour.</summary>
    private static double ShareNear(string png, (int R, int G, int B) colour, float top, float bottom)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            int near = 0, total = 0;
            for (int y = (int)(image.Height * top); y < (int)(image.Height * bottom); y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    total++;
                    if (Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) < 40) near++;
                }
            return near / (double)total;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static TheoryData<string> Faults => new() { "personas", "service key", "data folder" };

    [DesktopTheory(Needs = DesktopNeed.AppWindow)]
    [MemberData(nameof(Faults))]
    public void A_fault_at_start_is_named_in_a_notice_over_the_app_which_goes_on(string fault)
    {
        var data = Path.Combine(DataFolder, "data");
        var args = new List<string> { "--screenshot", Path.Combine(DataFolder, "shot.png"), "--after", "6" };
        string? appDll = null;
        if (fault == "personas")
        {
            // The app as installed, without the embedded server's persona folder.
            var copy = Path.Combine(DataFolder, "app");
            CopyFolder(AppContext.BaseDirectory, copy);
            Directory.Delete(Path.Combine(copy, "Data", "personas"), recursive: true);
            appDll = Path.Combine(copy, Path.GetFileName(AppProcess.AppDll));
        }
        else if (fault == "service key")
        {
            args.AddRange(["--Conversation:ApiKey", "too-short-key"]);
        }
        else
        {
            // A data folder that cannot be made (even by root): a file stands where its parent should be.
            File.WriteAllText(Path.Combine(DataFolder, "not-a-folder"), "");
            data = Path.Combine(DataFolder, "not-a-folder", "data");
        }

        var r = AppProcess.Run(args, withDisplay: true, data, TimeSpan.FromSeconds(90), environment: Probe("notice"), appDll: appDll);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var probe = File.ReadAllText(Path.Combine(DataFolder, "notice.probe.json"));
        Assert.Contains("Dismiss Notice Button", probe);
        Assert.Contains("Contact", probe); // the contacts list (or the intro over it) is there beneath the notice
        // The notice panel's dark amber fills much of the window's top band.
        var share = ShareNear(Path.Combine(DataFolder, "shot.png"), (0x3A, 0x2A, 0x12), 0.01f, 0.2f);
        Assert.True(share > 0.3, $"only {share:P0} of the top band is the notice's colour");
        if (fault == "personas")
        {
            Assert.Contains("The conversation service could not start: Persona folder not found", File.ReadAllText(Path.Combine(data, "Logs", "orbisvale.log")));
        }
        else if (fault == "service key")
        {
            var log = File.ReadAllText(Path.Combine(data, "Logs", "orbisvale.log"));
            Assert.Contains("The conversation service could not start: Conversation:ApiKey", log);
            Assert.DoesNotContain("too-short-key", log);
        }
        else
        {
            Assert.Contains("cannot be written", r.StdErr + r.StdOut);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [DesktopFact(Needs = DesktopNeed.AppWindow)]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_and_the_first_copy_keeps_its_files()
    {
        var data = Path.Combine(DataFolder, "data");
        Directory.CreateDirectory(data);
        // Left by saves that a kill cut short: the first copy clears them as it starts.
        var stale = new[]
        {
            Path.Combine(data, ".contacts_saved.json." + Guid.NewGuid().ToString("N") + ".tmp"),
            Path.Combine(data, ".user_data." + Guid.NewGuid().ToString("N") + ".tmp"),
        };
        foreach (var f in stale) File.WriteAllBytes(f, new byte[4096]);

        using var first = AppProcess.Start(["--quit-after", "40"], withDisplay: true, data);
        // Drained, or a full pipe would stall the first copy.
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        var log = Path.Combine(data, "Logs", "orbisvale.log");
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("Conversation: embedded server listening")))
            {
                if (first.HasExited) Assert.Fail($"the first copy exited ({first.ExitCode})");
                Assert.True(DateTime.UtcNow < until, "the first copy did not start within 60 s");
                Thread.Sleep(100);
            }
            Assert.All(stale, f => Assert.False(File.Exists(f), f));
            Assert.Contains("Removed 2 temporary file(s) (8,192 bytes)", File.ReadAllText(log));
            var firstLog = File.ReadAllText(log);

            var shot = Path.Combine(DataFolder, "second.png");
            var second = AppProcess.Run(["--screenshot", shot, "--after", "1"], withDisplay: true, data, TimeSpan.FromSeconds(90),
                environment: Probe("second"));

            Assert.True(second.ExitCode == 3, $"exit {second.ExitCode}: {second.StdErr}\n{second.StdOut}");
            Assert.Contains($"Orbisvale is already running with the data folder {data}.", second.StdErr);
            Assert.Contains("Close Button", File.ReadAllText(Path.Combine(DataFolder, "second.probe.json")));
            Assert.True(File.Exists(shot), "the second copy drew nothing");
            // The second copy wrote nothing into the folder: the first copy's log is where it was, whole.
            Assert.StartsWith(firstLog, File.ReadAllText(log));
            Assert.False(File.Exists(Path.Combine(data, "Logs", "orbisvale.prev.log")));
            Assert.False(first.HasExited);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit(10000);
        }
    }
}
