using System.Globalization;
using Raylib_cs;

namespace Orbisvale.App.Tests;

/// <summary>
/// Opens the interface gallery on a private X server, clicks its button and types into its field with
/// xdotool, and checks screenshots of the window: the button's tint while held, the counter label after
/// the click, the typed text in the field.
/// </summary>
public sealed class UiGalleryWindowTests : DesktopTest
{
    public UiGalleryWindowTests()
        : base("ui-gallery-shots")
    {
    }

    /// <summary>A control's or mark's place as x, y, w, h in window pixels.</summary>
    private static float[] Place(UiSnapshot s, string name) =>
        s.Find(name) is { } c ? [c.X, c.Y, c.W, c.H] : throw new InvalidOperationException($"{name} is not on the probe: {s.Describe()}");

    /// <summary>Mean colour of a window region (x, y, w, h in window pixels) shrunk by a margin.</summary>
    private static (float R, float G, float B) Mean(Image img, float[] r, float margin = 6)
    {
        double sr = 0, sg = 0, sb = 0; int n = 0;
        // With margin 6, a region at (10, 20) of 100 by 40 is read over x 16 to 103 and y 26 to
        // 53. A region no larger than twice the margin yields no pixels, and the result is black.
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
                // The sum runs to 765, so 620 means about 207 a channel: (210, 210, 210) counts,
                // (200, 200, 200) does not.
                if (c.R + c.G + c.B > 620) n++;
            }
        return n;
    }

    /// <summary>
    /// Counts pixels whose channel differences add up to more than 90: a shift of 30 in each
    /// channel is ignored, 31 in each is counted. Both images are read at the same coordinates, so
    /// they must share one size and origin.
    /// </summary>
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

    [DesktopFact]
    public void Clicking_the_button_tints_it_and_typing_draws_the_text_in_the_field()
    {
        using var x = XvfbSession.Start(1280, 1024);
        using var app = RunningApp.Start(AppProcess.AppDll, x.Display, DataFolder, ProbePath, "--scene", "ui-gallery");
        var probe = app.WaitFor(s => s.Find("Click Button") != null && s.Find("Text") != null && s.Find("Click Count") != null,
            TimeSpan.FromSeconds(60), "the gallery's controls");
        var window = x.WaitForWindow("Orbisvale", TimeSpan.FromSeconds(30));
        Thread.Sleep(500);

        string Capture(string name)
        {
            var path = Shot(name);
            x.Run("import", $"-window {window} {path}");
            return path;
        }
        string Center(float[] r, int axis) => ((int)(r[axis] + r[axis + 2] / 2)).ToString(CultureInfo.InvariantCulture);

        var button = Place(probe, "Click Button");
        var before = Capture("before");
        x.Run("xdotool", $"mousemove --window {window} {Center(button, 0)} {Center(button, 1)}");
        Thread.Sleep(300);
        x.Run("xdotool", "mousedown 1");
        Thread.Sleep(500);
        var pressed = Capture("pressed");
        x.Run("xdotool", "mouseup 1");
        Thread.Sleep(600);
        var clicked = Capture("clicked");

        var field = Place(probe, "Message Field");
        x.Run("xdotool", $"mousemove --window {window} {Center(field, 0)} {Center(field, 1)}");
        x.Run("xdotool", "mousedown 1");
        Thread.Sleep(100);
        x.Run("xdotool", "mouseup 1");
        Thread.Sleep(300);
        x.Type("Hello there");
        Thread.Sleep(600);
        var typed = Capture("typed");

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
            Assert.True(Differing(imgBefore, imgClicked, Place(probe, "Click Count")) > 30, "the click count label did not change");

            var text = Place(probe, "Text");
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
