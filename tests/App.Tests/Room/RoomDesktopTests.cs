using Orbisvale.App.Tests.Voice;

namespace Orbisvale.App.Tests.Scenes;

/// <summary>
/// The room in the built app on a virtual display, on the embedded server, with SDL's disk driver as the
/// sound card: from the contacts' Room button into the room; W walks up to Alex, the mouse turns the view
/// onto Mia, who becomes the one addressed; T held with "hello there" as the microphone makes her listen
/// and answer; Escape and Back return to the contacts. Pictures are kept in room-shots/ beside the tests.
/// </summary>
public sealed class RoomDesktopTests : DesktopTest
{
    public RoomDesktopTests()
        : base("room-shots")
    {
    }

    private Dictionary<string, string> Sound()
    {
        var input = Path.Combine(SoundFolder, "microphone.raw");
        DiskSoundCard.WriteMicrophone(input, "hello there");
        return DiskSoundCard.Environment(input, Path.Combine(SoundFolder, "played.raw"));
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static bool WaitForLog(Func<string> log, Func<string, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition(log())) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Pixels in the middle third of the picture (across), or from <paramref name="x0"/> to <paramref name="x1"/>, and the given band (down) that match.</summary>
    private static int Middle(ScreenPicture p, double y0, double y1, Func<(byte R, byte G, byte B), bool> match, double x0 = 1 / 3.0, double x1 = 2 / 3.0)
    {
        int n = 0;
        for (int y = (int)(y0 * p.Height); y < (int)(y1 * p.Height); y++)
            for (int x = (int)(x0 * p.Width); x < (int)(x1 * p.Width); x++)
                if (match(p.Pixel(x, y))) n++;
        return n;
    }

    // Alex's blue jumper, Mia's pink top.
    private static bool Blue((byte R, byte G, byte B) c) => c.B > 120 && c.B > c.R + 60 && c.B > c.G + 30;
    private static bool Pink((byte R, byte G, byte B) c) => c.R > 200 && c.G < 150 && c.B > 110 && c.R > c.B + 40;

    [DesktopFact]
    public void The_user_walks_up_to_the_friends_turns_to_Mia_speaks_to_her_and_goes_back()
    {
        using var run = StartApp(Sound());
        var (x, app, window) = run;
        Shell.FirstStart.PassIntroAndReward(x, app);
        app.WaitFor(s => s.Find("Download Button") == null, TimeSpan.FromSeconds(60), "the bodies fetched");
        var list = app.WaitFor(s => s.Find("Close Rewards Button") == null && s.Find("Room Button") != null && s.Controls.Count(c => c.Name == "Contact Row") == 4,
            TimeSpan.FromSeconds(40), "the contacts list with its room button");
        Thread.Sleep(500);
        var contacts = x.Capture(window, Shot("0-contacts"));
        var roomButton = list.Find("Room Button")!;
        x.Click(window, roomButton.CentreX, roomButton.CentreY);

        app.WaitFor(s => s.Scenes.Contains("room") && s.Find("Talk Button") != null && s.Find("Back Button") != null, TimeSpan.FromSeconds(20), "the room");
        Assert.True(WaitForLog(Log, l => Count(l, "is in the room") == 4, TimeSpan.FromSeconds(60)), "the four did not all arrive");
        // Each one's session start-up, then the first blinks.
        Assert.True(WaitForLog(Log, l => Count(l, "Active NPC has changed to: ") >= 1, TimeSpan.FromSeconds(30)), "no character started up");
        Thread.Sleep(2500);
        var door = x.Capture(window, Shot("1-at-the-door"));
        Assert.True(door.ChangedShare(contacts, 0, 0, door.Width, door.Height) > 0.3, "the room does not look different from the contacts list");
        int blueAtDoor = Middle(door, 0.3, 0.8, Blue);
        Assert.True(blueAtDoor > 300, $"Alex is not in front of the user: {blueAtDoor} blue pixels");
        Assert.Contains("Room: the crosshair rests on Alex", Log());

        // Hold W: the user walks up to Alex, who fills more of the view.
        // Held for 0.9 s of the app's frames, not of the wall clock: on a busy machine slow frames count at
        // most a third of a second each, and the walk would fall short.
        app.WaitForNextFrame();
        var standing = app.WaitFor(s => s.Time >= 0, TimeSpan.FromSeconds(5), "the frame clock before walking").Time;
        x.KeyDown("w");
        app.WaitFor(s => s.Time >= standing + 0.9, TimeSpan.FromSeconds(30), "0.9 s of the app's frames with W held");
        x.KeyUp("w");
        app.WaitForNextFrame();
        var walked = app.WaitForAppSeconds(0.6, TimeSpan.FromSeconds(30), "the walk to slow down");
        app.WaitFor(s => s.Presented > walked.Presented, TimeSpan.FromSeconds(30), "a frame drawn after the walk");
        var near = x.Capture(window, Shot("2-near-alex"));
        int blueNear = Middle(near, 0.3, 0.8, Blue);
        Assert.True(blueNear > blueAtDoor * 2, $"walking did not bring Alex closer: {blueAtDoor} → {blueNear} blue pixels");
        // Within reach, the pick ray selects him ("Player is near" is a debug line; the change may have come from his start-up).
        int logBefore = Log().Length;

        // The mouse turns the view to the right, a little at a time, until Mia is the one addressed.
        var turned = false;
        for (int step = 0; step < 60 && !turned; step++)
        {
            x.Run("xdotool", "mousemove_relative -- 12 0");
            app.WaitForNextFrame();
            Thread.Sleep(60);
            turned = Log()[logBefore..].Contains("Active NPC has changed to: Mia", StringComparison.Ordinal);
        }
        Assert.True(turned, "turning towards Mia did not make her the active character");
        Assert.Contains("Room: the crosshair rests on Mia", Log()[logBefore..]);
        Thread.Sleep(500);
        var mia = x.Capture(window, Shot("3-mia"));
        // Turned until the crosshair met her edge: she fills the view's right-hand side.
        int pink = Middle(mia, 0.3, 0.95, Pink, 0.5, 1), pinkBefore = Middle(near, 0.3, 0.95, Pink, 0.5, 1);
        Assert.True(pink > 500 && pink > 5 * pinkBefore, $"Mia did not come into view: {pinkBefore} → {pink} pink pixels");
        Assert.True(Middle(mia, 0.3, 0.8, Blue) < blueNear / 2, "the view did not turn away from Alex");

        // T held: Mia listens; her answer is played.
        x.KeyDown("t");
        Thread.Sleep(3200);
        x.KeyUp("t");
        Assert.True(WaitForLog(Log, l => l.Contains("Mia is now listening", StringComparison.Ordinal), TimeSpan.FromSeconds(10)), "Mia did not listen");
        Assert.Equal(1, Count(Log(), " is now listening"));
        Assert.True(WaitForLog(Log, l => l.Contains("Clip Size: ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), "Mia did not answer");
        Thread.Sleep(600);
        x.Capture(window, Shot("4-mia-answers"));

        // Escape frees the pointer; Back returns to the contacts.
        x.Key("Escape");
        Thread.Sleep(300);
        var back = app.WaitFor(s => s.Find("Back Button") != null, TimeSpan.FromSeconds(5), "the back button").Find("Back Button")!;
        x.Click(window, back.CentreX, back.CentreY);
        app.WaitFor(s => s.Scenes.Contains("Demo Scene") && s.Find("Room Button") != null && s.Controls.Count(c => c.Name == "Contact Row") == 4,
            TimeSpan.FromSeconds(20), "back to the contacts");
        Thread.Sleep(800);
        var again = x.Capture(window, Shot("5-back"));
        Assert.True(again.ChangedShare(contacts, 0, 0, again.Width, again.Height) < 0.1, "the contacts list is not back as it was");
        Assert.False(app.HasExited, app.Output);
    }
}
