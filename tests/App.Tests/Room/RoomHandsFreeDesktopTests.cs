using Orbisvale.App.Tests.Voice;

namespace Orbisvale.App.Tests.Scenes;

/// <summary>
/// Hands-free talk in the room of the built app, with SDL's disk driver as the sound card: the user walks up
/// to Alex, switches hands-free on with its button and, without touching anything else, asks him to dance;
/// the request is heard, acted on in the room and answered aloud. Pictures are kept in room-hands-free-shots/.
/// </summary>
public sealed class RoomHandsFreeDesktopTests : DesktopTest
{
    private const int Rate = 44100;

    public RoomHandsFreeDesktopTests()
        : base("room-hands-free-shots")
    {
    }

    private string Microphone => Path.Combine(SoundFolder, "microphone.raw");
    private string Played => Path.Combine(SoundFolder, "played.raw");

    private int Count(string text) => Log().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    private void WaitForLog(string text, double seconds, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (Count(text) == 0)
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"{what}: no log line with \"{text}\" after {seconds} s");
            Thread.Sleep(100);
        }
    }

    /// <summary>A quiet fan under the whole file, and the request a second after the microphone opens.</summary>
    private void WriteMicrophone()
    {
        var random = new Random(11);
        var mic = new float[Rate * 25];
        double lp = 0;
        for (var i = 0; i < mic.Length; i++)
        {
            lp = 0.7 * lp + 0.3 * (random.NextDouble() * 2 - 1);
            mic[i] = (float)(0.003 * lp * 2.5);
        }
        var said = SpokenWords.Say("Alex, please dance.", 0, 0);
        for (var i = 0; i < said.Length; i++) mic[Rate + i] += said[i];
        var bytes = new byte[mic.Length * 4];
        Buffer.BlockCopy(mic, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(Microphone, bytes);
    }

    [DesktopFact]
    public void A_request_spoken_hands_free_in_the_room_is_acted_on_and_answered()
    {
        WriteMicrophone();
        using var run = StartApp(DiskSoundCard.Environment(Microphone, Played));
        var (x, app, window) = run;
        Shell.FirstStart.PassIntroAndReward(x, app);
        app.WaitFor(s => s.Find("Download Button") == null, TimeSpan.FromSeconds(60), "the bodies fetched");
        var list = app.WaitFor(s => s.Find("Close Rewards Button") == null && s.Find("Room Button") != null && s.Controls.Count(c => c.Name == "Contact Row") == 4,
            TimeSpan.FromSeconds(40), "the contacts list with its room button");
        Thread.Sleep(500);
        var roomButton = list.Find("Room Button")!;
        x.Click(window, roomButton.CentreX, roomButton.CentreY);
        app.WaitFor(s => s.Scenes.Contains("room") && s.Find("Hands-free Button") != null, TimeSpan.FromSeconds(20), "the room's hands-free button");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && Count("is in the room") < 4) Thread.Sleep(250);
        Thread.Sleep(2500);

        // Up to Alex, who is then the one addressed; Escape gives the pointer back for the button.
        x.KeyDown("w");
        Thread.Sleep(900);
        x.KeyUp("w");
        Thread.Sleep(800);
        x.Key("Escape");
        Thread.Sleep(300);
        var button = app.WaitFor(s => s.Find("Hands-free Button") != null, TimeSpan.FromSeconds(5), "the hands-free button").Find("Hands-free Button")!;
        var before = x.Capture(window, Shot("1-near-alex"));
        x.Click(window, button.CentreX, button.CentreY);
        WaitForLog("Hands-free talk on", 10, "the mode switched on");

        WaitForLog("Hands-free: a turn started", 15, "the request starting a turn");
        WaitForLog("Hands-free: a turn was heard", 20, "the request heard");
        WaitForLog("Processing action: ", 40, "the request acted on");
        Assert.Contains(Log().Split('\n'), l => l.Contains("Processing action: ", StringComparison.Ordinal) && l.Contains("Dance", StringComparison.OrdinalIgnoreCase));
        Thread.Sleep(1500);
        var dancing = x.Capture(window, Shot("2-alex-dances"));
        // The room changed under the user: Alex moves, the status line says what he does.
        Assert.True(dancing.ChangedShare(before, 0, 0, dancing.Width, dancing.Height) > 0.01, "the room looks the same while Alex should dance");
        WaitForLog("Clip Size: ", 40, "the answer's audio");
        Assert.Equal(1, Count("Hands-free: a turn started"));
        Assert.Equal(0, Count(" is now listening"));
        Assert.False(app.HasExited, app.Output);
        app.Dispose();
        Assert.True(DiskSoundCard.SoxMaximum(Played) > 0.05, "no reply was heard");
    }
}
