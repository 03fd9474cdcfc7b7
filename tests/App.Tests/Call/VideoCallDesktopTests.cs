using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Orbisvale.App.Tests.Voice;

namespace Orbisvale.App.Tests.Character;

/// <summary>
/// A video call in the built app on a virtual display, on the embedded server, with SDL's disk driver as the
/// sound card: espeak-ng's voice is the microphone (first "how are you doing", then "could you pick up the
/// ball": the bare "pick up the ball" from espeak-ng's command line is heard as "who are you" by the offline
/// recognizer) and what is played lands in a file.
/// The talk button is held and released twice; each transcript shows as the subtitle, the replies are
/// heard, the mouth moves while they play (pictures of the face and the lip sync's weights), the character
/// walks to the ball and picks it up; End returns to the contacts. Pictures are kept in video-call-shots/ beside the tests.
/// </summary>
public sealed class VideoCallDesktopTests : DesktopTest
{
    public VideoCallDesktopTests()
        : base("video-call-shots")
    {
    }

    private string Microphone => Path.Combine(SoundFolder, "microphone.raw");

    /// <summary>What the microphone will say at its next opening (the disk driver reads its file from the start each time).</summary>
    private void WillSay(string words) => DiskSoundCard.WriteMicrophone(Microphone, words);

    private Dictionary<string, string> Sound()
    {
        WillSay("how are you doing");
        return DiskSoundCard.Environment(Microphone, Path.Combine(SoundFolder, "played.raw"));
    }

    /// <summary>The first log line that holds <paramref name="text"/>, waiting for it.</summary>
    private string WaitForLog(string text, double seconds, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var line = Log().Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line is not null) return line;
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"{what}: no log line with \"{text}\" after {seconds} s");
            Thread.Sleep(100);
        }
    }

    private static void AssertMouthMoved(string line)
    {
        var spoke = Regex.Match(line, @"Mia spoke with (\d+) viseme frames, strongest mouth shape weight ([0-9.]+)");
        Assert.True(spoke.Success, "the mouth line is not in its form: " + line);
        Assert.True(int.Parse(spoke.Groups[1].Value, CultureInfo.InvariantCulture) > 50, "hardly any viseme frames were shown: " + spoke.Value);
        Assert.True(double.Parse(spoke.Groups[2].Value, CultureInfo.InvariantCulture) > 5, "the mouth shapes stayed shut: " + spoke.Value);
    }

    /// <summary>Where the character's mouth is in the call's picture (the body stands at the origin, the camera at eye height).</summary>
    private static (int X, int Y, int W, int H) MouthRegion(int w, int h) => (w * 42 / 100, h * 41 / 100, w * 16 / 100, h * 6 / 100);

    [DesktopFact]
    public void A_call_listens_while_talk_is_held_answers_aloud_with_a_moving_mouth_and_ends()
    {
        using var run = StartApp(Sound());
        var (x, app, window) = run;
        var list = Shell.FirstStart.ToContactsWithCalls(x, app);
        Thread.Sleep(500);
        var contacts = x.Capture(window, Shot("0-contacts"));
        var call = list.Controls.Where(c => c.Name == "Video Call Button").OrderBy(c => c.Y).First();
        x.Click(window, call.CentreX, call.CentreY);

        var inCall = app.WaitFor(s => s.Find("Talk Button") != null && s.Find("End Call Button") != null, TimeSpan.FromSeconds(20), "the call's screen");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !Log().Contains("Active NPC has changed to: Mia", StringComparison.Ordinal)) Thread.Sleep(250);
        Thread.Sleep(2500); // the body, the room and the first blinks
        var idle = x.Capture(window, Shot("1-call"));
        Assert.True(idle.ChangedShare(contacts, 0, 0, idle.Width, idle.Height) > 0.3, "the call does not look different from the contacts list");

        var talk = inCall.Find("Talk Button")!;
        Assert.Null(inCall.Find("Subtitle Band")); // nothing said yet: no band
        void HoldTalk()
        {
            x.Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} {talk.CentreX:0} {talk.CentreY:0}"));
            Thread.Sleep(150);
            app.WaitForNextFrame();
            x.Run("xdotool", "mousedown 1");
            Thread.Sleep(3200);
            x.Run("xdotool", "mouseup 1");
            app.WaitForNextFrame();
        }
        int w = idle.Width, h = idle.Height;

        // First a question: the answer is spoken face to face, with the mouth following the voice.
        HoldTalk();
        WaitForLog("Video call: subtitle \"You : how are you doing\"", 60, "the first transcript as the subtitle");
        Assert.Contains("Mia is now listening", Log());
        WaitForLog("Clip Size: ", 60, "the reply's first clip");
        Thread.Sleep(300);
        var speaking1 = x.Capture(window, Shot("2-speaking-a"));
        Thread.Sleep(230);
        var speaking2 = x.Capture(window, Shot("3-speaking-b"));
        var (mx, my, mw, mh) = MouthRegion(w, h);
        Assert.True(speaking1.ChangedShare(speaking2, mx, my, mw, mh) > 0.002, "nothing moves at the mouth while the reply plays");
        // Only the mouth: the rest of the face and the room stay put while she answers.
        Assert.True(speaking1.ChangedShare(speaking2, 0, h / 6, w, h / 5) < 0.05, "more than the mouth moves: " + speaking1.ChangedShare(speaking2, 0, h / 6, w, h / 5));
        // The lip sync really wrote mouth shapes: the call's line when the character stops talking.
        AssertMouthMoved(WaitForLog("Video call: Mia spoke with ", 60, "the end of the first reply"));

        // Then the request. The transcript shows as the subtitle (the call logs what its subtitle showed).
        WillSay("could you pick up the ball");
        app.WaitFor(s => s.Find("Talk Button") != null, TimeSpan.FromSeconds(30), "the talk button back after the reply");
        Thread.Sleep(300);
        long playedBefore = new FileInfo(Path.Combine(SoundFolder, "played.raw")).Length;
        HoldTalk();
        WaitForLog("Video call: subtitle \"You : could you pick up the ball\"", 60, "the request's transcript as the subtitle");
        var withSubtitle = app.WaitFor(s => s.Find("Subtitle Band") != null, TimeSpan.FromSeconds(5), "the subtitle band");
        var band = withSubtitle.Find("Subtitle Band")!;
        var subtitled = x.Capture(window, Shot("4-subtitle"));
        Assert.True(subtitled.ChangedShare(idle, (int)band.X, (int)band.Y, (int)band.W, (int)band.H) > 0.2, "no subtitle line shows in its band");

        // It is acted on: the walk to the ball (it lies beyond reach), then the pick-up; the ball is carried.
        WaitForLog("Video call: Mia does MoveTo Ball", 30, "the walk to the ball");
        // She sets off as she starts to say her line: the answer's first clip is played before the walk begins.
        var logLines = Log().Split('\n');
        int request = Array.FindIndex(logLines, l => l.Contains("Video call: subtitle \"You : could you pick up the ball\"", StringComparison.Ordinal));
        int walk = Array.FindIndex(logLines, l => l.Contains("Video call: Mia does MoveTo Ball", StringComparison.Ordinal));
        Assert.Contains(logLines[request..walk], l => l.Contains("Clip Size: ", StringComparison.Ordinal));
        x.Capture(window, Shot("5-walking"));
        var walked = Regex.Match(WaitForLog("Video call: Mia finished MoveTo Ball", 30, "the end of the walk"), @"\(([0-9.]+) m from it\)");
        Assert.True(walked.Success && double.Parse(walked.Groups[1].Value, CultureInfo.InvariantCulture) <= 1.66, "the walk did not end within reach of the ball");
        WaitForLog("Video call: Mia does PickUp Ball", 10, "the pick-up");
        WaitForLog("Video call: Mia finished PickUp Ball (carried, in view)", 30, "the ball picked up and shown in her hand");
        // The answer to the request was spoken with the mouth moving too, and heard.
        var lines = Log().Split('\n').Where(l => l.Contains("Video call: Mia spoke with ", StringComparison.Ordinal)).ToList();
        if (lines.Count < 2)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until && (lines = Log().Split('\n').Where(l => l.Contains("Video call: Mia spoke with ", StringComparison.Ordinal)).ToList()).Count < 2) Thread.Sleep(200);
        }
        Assert.True(lines.Count >= 2, "the answer to the request was not spoken");
        AssertMouthMoved(lines[1]);
        Assert.True(new FileInfo(Path.Combine(SoundFolder, "played.raw")).Length > playedBefore, "nothing more was played after the request");
        Thread.Sleep(500);
        var carried = x.Capture(window, Shot("6-carried"));
        Assert.True(carried.ChangedShare(idle, 0, h / 4, w, h / 2) > 0.02, "the room looks the same after the walk and the pick-up");

        var end = app.WaitFor(s => s.Find("End Call Button") != null, TimeSpan.FromSeconds(5), "the end button").Find("End Call Button")!;
        x.Click(window, end.CentreX, end.CentreY);
        app.WaitFor(s => s.Find("Talk Button") == null && s.Controls.Count(c => c.Name == "Contact Row") == 4, TimeSpan.FromSeconds(10), "back to the contacts");
        // The call fades out over a few frames; on a loaded machine frames come slowly, so look until it settles.
        var back = x.Capture(window, Shot("7-back"));
        for (var until = DateTime.UtcNow.AddSeconds(10); back.ChangedShare(contacts, 0, 0, back.Width, back.Height) >= 0.1 && DateTime.UtcNow < until;)
        {
            Thread.Sleep(250);
            back = x.Capture(window, Shot("7-back"));
        }
        Assert.True(back.ChangedShare(contacts, 0, 0, back.Width, back.Height) < 0.1, "the contacts list is not back as it was");
        Assert.False(app.HasExited, app.Output);
        app.Dispose();
        Assert.True(DiskSoundCard.SoxMaximum(Path.Combine(SoundFolder, "played.raw")) > 0.05, "the reply was not heard");
    }
}
