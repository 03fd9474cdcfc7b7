/*
 * Runs the app as a separate process and judges it from outside, by its exit code, error output,
 * log file and the pixels of the screenshot it writes. The tests that need a picture pass
 * --screenshot with --after, check the exit code first so that a failed start is reported with its
 * error output, and only then load and sample the image. The others run without a display and
 * expect a refusal with exit code 2 and a message that names the cause. The runs get their data
 * folder from the base class, and one test reads the app's log back from it.
 */
using Raylib_cs;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests;

public sealed class WindowTests : DesktopTest
{
    public WindowTests()
        : base("window-shots")
    {
    }

    [DesktopFact(Needs = DesktopNeed.AppWindow)]
    public void The_window_draws_and_the_screenshot_switch_writes_it()
    {
        var shot = Shot("window");
        var r = AppProcess.Run(new[] { "--screenshot", shot, "--after", "1" }, withDisplay: true, DataFolder, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot written");

        // The pixels are held in native memory that the garbage collector does not free, so the
        // finally block has to unload them even when an assertion throws.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width >= 200 && image.Height > image.Width, $"portrait window expected, got {image.Width}x{image.Height}");
            // The pixel near the top left corner stands for the background, so nothing may be
            // drawn over that corner.
            var background = Raylib.GetImageColor(image, 2, 2);
            var colours = new HashSet<(byte, byte, byte)>();
            long differing = 0, total = 0;
            // Sampling each second pixel in both directions reads a quarter of the image, which
            // keeps the per-pixel native calls affordable.
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    total++;
                    colours.Add((c.R, c.G, c.B));
                    // The three channel differences are added up, so a shift of 20 in each channel
                    // gives exactly 60 and does not count, while 21 in each gives 63 and does.
                    if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 60) differing++;
                }
            // Drawn: a dark background that is not black, and content (the title) clearly set off from it.
            Assert.True(background.R + background.G + background.B > 0, "background is pure black: nothing was cleared");
            // This asks for more than half a percent: a 400 by 800 image gives 80000 samples, of
            // which at least 401 must differ.
            Assert.True(differing > total / 200, $"only {differing} of {total} sampled pixels differ from the background");
            Assert.True(colours.Count >= 3, $"only {colours.Count} colours in the image");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DesktopFact(Needs = DesktopNeed.AppWindow)]
    public void Without_a_sound_device_the_app_starts_plays_silently_and_says_so_in_one_line()
    {
        var shot = Shot("silent");
        // SDL reads its audio driver from this variable, and a name it does not know makes opening
        // sound fail even on a machine that has a device.
        var r = AppProcess.Run(new[] { "--screenshot", shot, "--after", "1" }, withDisplay: true, DataFolder, TimeSpan.FromSeconds(90),
            environment: new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "no-such-driver" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(File.Exists(shot));
        var log = File.ReadAllLines(Path.Combine(DataFolder, "Logs", "orbisvale.log"));
        // Exactly one log line may mention sound in any letter case, so another message containing
        // that word would break this test.
        var line = Assert.Single(log, l => l.Contains("sound", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("[Warning] no sound output device", line);
        Assert.Contains("playing silently in real time", line);
    }

    [DesktopFact(Needs = DesktopNeed.AppWindow)]
    public void In_a_landscape_window_the_app_is_a_centred_column_not_stretched_edge_to_edge()
    {
        var shot = Shot("landscape");
        var r = AppProcess.Run(["--Host:Width", "1200", "--Host:Height", "700", "--screenshot", shot, "--after", "5"], withDisplay: true, DataFolder, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > image.Height, $"landscape window expected, got {image.Width}x{image.Height}");
            // Counts the distinct colours between x0 and x1, with x1 excluded, over the full
            // height at each third pixel. Plain background gives very few, while text and faces
            // give many through their shading and smoothed edges.
            int Colours(int x0, int x1)
            {
                var set = new HashSet<(byte, byte, byte)>();
                for (int y = 0; y < image.Height; y += 3)
                    for (int x = x0; x < x1; x += 3)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        set.Add((c.R, c.G, c.B));
                    }
                return set.Count;
            }
            int w = image.Width;
            // The margins are plain background; everything drawn (the intro's faces and text) is in the middle.
            Assert.True(Colours(0, w / 6) <= 3, $"{Colours(0, w / 6)} colours in the left margin: the layout reaches the edge");
            // With an image 1200 pixels wide the margins checked are 0 to 200 and 1000 to 1200,
            // and the middle is 400 to 800.
            Assert.True(Colours(w - w / 6, w) <= 3, "the layout reaches the right edge");
            Assert.True(Colours(w / 3, 2 * w / 3) > 30, "nothing drawn in the middle");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(null)]       // DISPLAY unset
    [InlineData(":197")]     // DISPLAY names an X server that is not there
    public void Without_a_display_the_app_says_so_and_exits_non_zero(string? display)
    {
        var r = AppProcess.Run(Array.Empty<string>(), withDisplay: false, DataFolder, TimeSpan.FromSeconds(60), display);
        Assert.Equal(2, r.ExitCode);
        // The error output is cut into trimmed lines, so the message has to be a whole line of its
        // own and not part of a longer one.
        Assert.Contains("no display: set DISPLAY or run under xvfb-run", r.StdErr.Split('\n').Select(l => l.Trim()));
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_known_ones()
    {
        var r = AppProcess.Run(new[] { "--scene", "Nowhere" }, withDisplay: false, DataFolder, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        // A missing display also exits with 2, so the code alone proves little. The text shows
        // that the scene name was refused, even though this run has no display either.
        Assert.Contains("unknown scene 'Nowhere'", r.StdErr);
        Assert.Contains(SplashScene.Name, r.StdErr);
    }

    [Theory]
    [InlineData("--after", "soon")]
    [InlineData("--screenshot", "")]
    public void Bad_switches_are_refused(string name, string value)
    {
        var r = AppProcess.Run(new[] { name, value }, withDisplay: false, DataFolder, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        // The message must name the offending switch, which tells this refusal from the other
        // causes of exit code 2.
        Assert.Contains(name, r.StdErr);
    }

    [DesktopFact(Needs = DesktopNeed.AppWindow)]
    public void The_splash_backdrop_runs_from_a_lighter_top_to_the_dark_bottom_evenly_along_each_row()
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "splash-gradient.png");
        var r = AppProcess.Run(new[] { "--screenshot", shot, "--after", "1" }, withDisplay: true, DataFolder, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var p = ScreenPicture.Load(shot);
        double Sum((double R, double G, double B) c) => c.R + c.G + c.B;
        // Left and right margins, clear of the logo, the title and the loading bar.
        double Row(int y, int x) => Sum(p.Mean(x, y, p.Width / 20, 4));
        int w = p.Width, h = p.Height;
        // The bottom patch starts 4 pixels higher to make room for its own height: with a height
        // of 800 it starts at 780 and ends 16 above the edge, mirroring the top one.
        double top = Row(h / 50, w / 50), middle = Row(h / 2, w / 50), bottom = Row(h - h / 50 - 4, w / 50);
        Assert.True(top - bottom > 25, $"no gradient: top {top:0}, bottom {bottom:0}");
        // The middle must lie clearly between both ends, which a flat backdrop with one abrupt
        // step would fail. With top 90 and bottom 60 it may be 65 to 85.
        Assert.InRange(middle, bottom + 5, top - 5);
        Assert.True(Math.Abs(Row(h / 2, w - w / 50 - w / 20) - middle) < 4, "the gradient is not even along a row");
    }
}
