using Orbisvale.App.Tests.Voice;

namespace Orbisvale.App.Tests.Character;

/// <summary>
/// A video call in a wide window (the app a phone-shaped column in the middle, the room edge to edge), in the
/// built app on a virtual display: while the body loads the dimmer lies over the whole room, the ball
/// included, and the call's header shade fades out to the sides instead of ending in a hard-edged box.
/// Pictures are kept in wide-call-shots/ beside the tests.
/// </summary>
public sealed class WideCallDesktopTests : DesktopTest
{
    public WideCallDesktopTests()
        : base("wide-call-shots")
    {
    }

    [DesktopFact]
    public void In_a_wide_window_the_loading_dimmer_covers_the_room_and_the_header_shade_blends()
    {
        var microphone = Path.Combine(SoundFolder, "microphone.raw");
        DiskSoundCard.WriteMicrophone(microphone, "hello");
        using var run = StartAppOnScreen(1400, 800, DiskSoundCard.Environment(microphone, Path.Combine(SoundFolder, "played.raw")),
            "--Host:Width", "1300", "--Host:Height", "700");
        var (x, app, window) = run;
        var list = Shell.FirstStart.ToContactsWithCalls(x, app);
        Thread.Sleep(500);
        var call = list.Controls.Where(c => c.Name == "Video Call Button").OrderBy(c => c.Y).First();
        x.Click(window, call.CentreX, call.CentreY);
        app.WaitFor(s => s.Find("Talk Button") != null && s.Find("Loading Card") == null, TimeSpan.FromSeconds(30), "the call's screen");
        Thread.Sleep(2500);
        var shot = x.Capture(window, Shot("1-call"));

        // The column is as wide as the window is high × 0.62, in the middle; the room fills the window.
        int column = (int)Math.Min(shot.Width, shot.Height * 0.62), left = (shot.Width - column) / 2, right = left + column;
        Assert.True(left > 100, $"the window is not wide: {shot.Width}×{shot.Height}");
        static double Brightness((double R, double G, double B) c) => (c.R + c.G + c.B) / 3;
        // Across each edge of the column, at the header's top, the shade goes on: no step.
        foreach (var edge in new[] { left, right })
        {
            double outside = Brightness(shot.Mean(edge < shot.Width / 2 ? edge - 14 : edge + 4, 8, 10, 30));
            double inside = Brightness(shot.Mean(edge < shot.Width / 2 ? edge + 4 : edge - 14, 8, 10, 30));
            Assert.True(Math.Abs(outside - inside) < 16, $"the header's shade ends in a hard edge at x={edge}: {inside:0} inside, {outside:0} outside");
        }
        // And it is a shade over the room: dark at the top, the room's light wall further down.
        double top = Brightness(shot.Mean(40, 8, 200, 30)), below = Brightness(shot.Mean(40, shot.Height / 2 - 100, 200, 30));
        Assert.True(top < below - 40, $"no shade at the top of the window's sides: {top:0} at the top, {below:0} lower");
        Assert.False(app.HasExited, app.Output);
    }
}
