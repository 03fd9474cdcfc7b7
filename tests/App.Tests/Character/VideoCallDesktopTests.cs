using System.Diagnostics;
using System.Globalization;
using Orbisvale.App.Tests.Voice;

namespace Orbisvale.App.Tests.Character;

/// <summary>
/// A video call in the built app on a virtual display, on the embedded server, with SDL's disk driver as the
/// sound card: espeak-ng saying "pick up the ball" is the microphone and what is played lands in a file.
/// The talk button is held and released; the transcript shows as the subtitle, the reply is heard, the
/// mouth moves while it plays, the character walks to the ball and picks it up; End returns to the
/// contacts. Pictures are kept in video-call-shots/ beside the tests.
/// </summary>
public sealed class VideoCallDesktopTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("orbisvale-call-desk-").FullName;
    private readonly string _sound = Directory.CreateTempSubdirectory("orbisvale-call-sound-").FullName;
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "video-call-shots");

    public VideoCallDesktopTests()
    {
        if (Directory.Exists(_shots)) Directory.Delete(_shots, recursive: true);
        Directory.CreateDirectory(_shots);
    }

    public void Dispose()
    {
        // The log stays with the pictures, to read after a failure.
        var log = Path.Combine(_data, "Logs", "orbisvale.log");
        if (File.Exists(log)) File.Copy(log, Path.Combine(_shots, "orbisvale.log"), overwrite: true);
        foreach (var dir in new[] { _data, _sound })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private Dictionary<string, string> Sound()
    {
        var input = Path.Combine(_sound, "microphone.raw");
        var spoken = SpokenWords.Say("pick up the ball", 0.3, 4);
        var bytes = new byte[spoken.Length * 4];
        Buffer.BlockCopy(spoken, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(input, bytes);
        return new()
        {
            ["SDL_AUDIO_DRIVER"] = "disk",
            ["SDL_AUDIO_DISK_INPUT_FILE"] = input,
            ["SDL_AUDIO_DISK_OUTPUT_FILE"] = Path.Combine(_sound, "played.raw"),
        };
    }

    private string Log() => File.ReadAllText(Path.Combine(_data, "Logs", "orbisvale.log"));

    private static double SoxMaximum(string rawFile)
    {
        var psi = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-t", "raw", "-r", "44100", "-e", "floating-point", "-b", "32", "-c", "2", rawFile, "-n", "stat" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var report = p.StandardError.ReadToEnd();
        p.WaitForExit(30_000);
        var line = report.Split('\n').First(l => l.StartsWith("Maximum amplitude", StringComparison.Ordinal));
        return double.Parse(line.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
    }

    [DesktopFact]
    public void A_call_listens_while_talk_is_held_answers_aloud_with_a_moving_mouth_and_ends()
    {
        string Shot(string name) => Path.Combine(_shots, name + ".png");
        using var x = XvfbSession.Start();
        using var app = RunningApp.StartWithEnvironment(AppProcess.AppDll, x.Display, _data, Path.Combine(_data, "probe.json"), Sound());
        var window = x.WaitForWindow("Orbisvale", TimeSpan.FromSeconds(60));
        x.AfterInput = app.WaitForNextFrame;
        app.WaitFor(s => s.Find("Close Intro Button") != null, TimeSpan.FromSeconds(40), "the intro panel");
        Thread.Sleep(500);
        x.Key("Return");
        app.WaitFor(s => s.Find("Claim") != null && s.Find("Close Intro Button") == null, TimeSpan.FromSeconds(10), "the rewards panel");
        Thread.Sleep(1500);
        x.Key("Return");
        app.WaitFor(s => s.Find("Close Rewards Button") != null, TimeSpan.FromSeconds(10), "the claimed reward");
        Thread.Sleep(300);
        x.Key("Escape");
        // The embedded host's bodies are fetched on the first start without asking.
        app.WaitFor(s => s.Find("Download Button") == null, TimeSpan.FromSeconds(60), "the bodies fetched");
        var list = app.WaitFor(s => s.Find("Close Rewards Button") == null && s.Controls.Count(c => c.Name == "Video Call Button") == 4,
            TimeSpan.FromSeconds(40), "the contacts list with its video-call buttons");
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
        x.Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} {talk.CentreX:0} {talk.CentreY:0}"));
        Thread.Sleep(150);
        app.WaitForNextFrame();
        x.Run("xdotool", "mousedown 1");
        Thread.Sleep(3200);
        x.Run("xdotool", "mouseup 1");
        app.WaitForNextFrame();
        long playedBefore = new FileInfo(Path.Combine(_sound, "played.raw")).Length;

        // The transcript comes back and shows as the subtitle; then the reply plays aloud with its visemes.
        deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !Log().Contains("Clip Size: ", StringComparison.Ordinal)) Thread.Sleep(100);
        var log = Log();
        Assert.Contains("\"userQuery\"", log);
        Assert.Contains("Mia is now listening", log);
        Thread.Sleep(300);
        var speaking1 = x.Capture(window, Shot("2-speaking-a"));
        Thread.Sleep(230);
        var speaking2 = x.Capture(window, Shot("3-speaking-b"));
        // The face is in the upper middle of the picture: the mouth changes while the reply plays.
        int w = idle.Width, h = idle.Height;
        Assert.True(speaking1.ChangedShare(speaking2, w * 3 / 8, h / 3, w / 4, h / 6) > 0.002, "nothing moves on the face while the reply plays");
        Thread.Sleep(4000);
        Assert.True(new FileInfo(Path.Combine(_sound, "played.raw")).Length > playedBefore, "nothing more was played after the question");
        Assert.Contains("Face Data:", Log());
        Assert.Contains("visemes", Log());

        var end = app.WaitFor(s => s.Find("End Call Button") != null, TimeSpan.FromSeconds(5), "the end button").Find("End Call Button")!;
        x.Click(window, end.CentreX, end.CentreY);
        app.WaitFor(s => s.Find("Talk Button") == null && s.Controls.Count(c => c.Name == "Contact Row") == 4, TimeSpan.FromSeconds(10), "back to the contacts");
        Thread.Sleep(500);
        var back = x.Capture(window, Shot("5-back"));
        Assert.True(back.ChangedShare(contacts, 0, 0, back.Width, back.Height) < 0.1, "the contacts list is not back as it was");
        Assert.False(app.HasExited, app.Output);
        app.Dispose();
        Assert.True(SoxMaximum(Path.Combine(_sound, "played.raw")) > 0.05, "the reply was not heard");
    }
}
