using System.Globalization;

namespace Orbisvale.App.Tests.Scenes;

/// <summary>
/// The 3D gallery in a real window: the body at rest on its floor with its shadow, its mouth opened by the
/// blend-shape slider, its arm up in the middle of the wave, and the thrown ball. Pictures are kept in
/// gallery-3d-shots/ beside the tests.
/// </summary>
public sealed class Gallery3DWindowTests : DesktopTest
{
    public Gallery3DWindowTests()
        : base("gallery-3d-shots")
    {
    }

    private static int Count(ScreenPicture p, double x0, double y0, double x1, double y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = (int)(y0 * p.Height); y < (int)(y1 * p.Height); y++)
            for (int x = (int)(x0 * p.Width); x < (int)(x1 * p.Width); x++)
                if (match(p.Pixel(x, y))) n++;
        return n;
    }

    private static bool Shirt((byte R, byte G, byte B) c) => c.B > 150 && c.B > c.R + 70;
    private static bool Lips((byte R, byte G, byte B) c) => c.R > 90 && c.R > c.G + 50 && c.R > c.B + 40 && c.G < 120;
    private static bool Orange((byte R, byte G, byte B) c) => c.R > 200 && c.G > 90 && c.G < 190 && c.B < 90;

    [DesktopFact]
    public void The_body_stands_opens_its_mouth_waves_and_catches_a_ball()
    {
        using var run = StartApp("--scene", "3d-gallery");
        var (x, app, window) = run;
        var ui = app.WaitFor(s => s.Find("Wave Button") != null && s.Find("Mouth_Open Slider") != null, TimeSpan.FromSeconds(30), "the gallery");
        // The body looks at the pointer: keep it on the same spot (its chest) for every picture.
        void Rest()
        {
            x.Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} 225 185"));
            app.WaitForNextFrame();
        }

        Rest();
        Thread.Sleep(400);
        var rest = x.Capture(window, Shot("1-rest"));
        Assert.True(Count(rest, 0.4, 0.25, 0.6, 0.35, Shirt) > 500, "no body in the middle of the window");
        Assert.True(Count(rest, 0.08, 0.13, 0.42, 0.22, Shirt) < 20, "something blue above the left shoulder at rest");
        // The contact shadow: darker under the feet than on the floor to either side.
        var underFeet = rest.Mean(rest.Width / 2 - 60, (int)(rest.Height * 0.705), 120, 8);
        var floorSide = rest.Mean(rest.Width / 2 + 150, (int)(rest.Height * 0.705), 40, 8);
        Assert.True(underFeet.R + underFeet.G + underFeet.B < floorSide.R + floorSide.G + floorSide.B - 60,
            $"no shadow under the body: {underFeet} against {floorSide}");
        int lipsAtRest = Count(rest, 0.35, 0.12, 0.65, 0.26, Lips);

        var slider = ui.Find("Mouth_Open Slider")!;
        x.Click(window, slider.X + slider.W - 4, slider.CentreY);
        x.Key("End");
        Rest();
        Thread.Sleep(300);
        var mouth = x.Capture(window, Shot("2-mouth-open"));
        int lipsOpen = Count(mouth, 0.35, 0.12, 0.65, 0.26, Lips);
        Assert.True(lipsOpen > lipsAtRest + 60, $"the open mouth shows no more of its inside: {lipsAtRest} → {lipsOpen} pixels");
        Assert.True(mouth.ChangedShare(rest, (int)(rest.Width * 0.3), (int)(rest.Height * 0.5), (int)(rest.Width * 0.4), (int)(rest.Height * 0.18)) < 0.01,
            "the legs changed with the mouth");

        var wave = ui.Find("Wave Button")!;
        x.Click(window, wave.CentreX, wave.CentreY);
        Rest();
        Thread.Sleep(700);
        var mid = x.Capture(window, Shot("3-mid-wave"));
        Assert.True(Count(mid, 0.08, 0.13, 0.42, 0.22, Shirt) > 150, "the arm is not up in the middle of the wave");

        var ball = ui.Find("Throw Ball Button")!;
        x.Click(window, ball.CentreX, ball.CentreY);
        Rest();
        Thread.Sleep(250);
        var thrown = x.Capture(window, Shot("4-ball"));
        Assert.True(Count(thrown, 0, 0.15, 1, 0.75, Orange) > 100, "no ball in flight");
        Assert.False(app.HasExited, app.Output);
    }
}
