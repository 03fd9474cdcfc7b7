using System.Text.RegularExpressions;
using Orbisvale.App.Tests.Character;

namespace Orbisvale.App.Tests.Voice;

/// <summary>
/// Hands-free talk in a video call of the built app, with SDL's disk driver as the sound card: a microphone
/// file with two spoken turns, the second spoken over the character's reply (barge-in), and a file of a
/// fan's noise, a cough and silence that must start no turn. Pictures are kept in hands-free-shots/.
/// </summary>
public sealed class HandsFreeDesktopTests : DesktopTest
{
    private const int Rate = 44100;
    // The tests share the folder of pictures: each keeps its own, and its log.
    public HandsFreeDesktopTests()
        : base("hands-free-shots", freshShots: false)
    {
    }

    private string Microphone => Path.Combine(SoundFolder, "microphone.raw");
    private string Played => Path.Combine(SoundFolder, "played.raw");

    private List<string> Lines(string text) => Log().Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();

    private void WaitForCount(string text, int count, double seconds, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (Lines(text).Count < count)
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"{what}: {Lines(text).Count} log lines with \"{text}\" after {seconds} s, not {count}");
            Thread.Sleep(100);
        }
    }

    /// <summary>A fan's steady noise at <paramref name="level"/> (RMS about level · 0.6).</summary>
    private static float[] Fan(int samples, double level, int seed)
    {
        var random = new Random(seed);
        var x = new float[samples];
        double lp = 0;
        for (var i = 0; i < x.Length; i++)
        {
            lp = 0.7 * lp + 0.3 * (random.NextDouble() * 2 - 1);
            x[i] = (float)(level * lp * 2.5);
        }
        return x;
    }

    private static void Put(float[] into, float[] what, double atSeconds)
    {
        var at = (int)(atSeconds * Rate);
        for (var i = 0; i < what.Length && at + i < into.Length; i++) into[at + i] += what[i];
    }

    private void WriteMicrophone(float[] samples)
    {
        var bytes = new byte[samples.Length * 4];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(Microphone, bytes);
    }

    /// <summary>
    /// Into the call with the contacts' first character (Mia), hands-free switched on with its button unless
    /// <paramref name="switchOn"/> is false; <paramref name="firstStart"/>: the app's first start, with its intro and reward.
    /// </summary>
    private AppWindow CallWithHandsFree(bool firstStart = true, bool switchOn = true, string? shotBefore = null)
    {
        var run = StartApp(DiskSoundCard.Environment(Microphone, Played));
        var (x, app, window) = run;
        UiSnapshot list;
        if (firstStart) list = Shell.FirstStart.ToContactsWithCalls(x, app);
        else
        {
            // A later start shows the intro again (the reward was claimed already).
            app.WaitFor(s => s.Find("Close Intro Button") != null, TimeSpan.FromSeconds(40), "the intro panel");
            Thread.Sleep(500);
            x.Key("Return");
            app.WaitFor(s => s.Find("Close Intro Button") == null, TimeSpan.FromSeconds(10), "the intro closed");
            // The panel fades out over the list, which takes clicks once it has gone.
            Thread.Sleep(1500);
            x.Capture(window, Path.Combine(ShotsFolder, "remembered-3-contacts-again.png"));
            list = app.WaitFor(s => s.Find("Download Button") == null && s.Controls.Count(c => c.Name == "Video Call Button") == 4,
                TimeSpan.FromSeconds(60), "the contacts list with its video-call buttons");
        }
        var call = list.Controls.Where(c => c.Name == "Video Call Button").OrderBy(c => c.Y).First();
        x.Click(window, call.CentreX, call.CentreY);
        var inCall = app.WaitFor(s => s.Find("Hands-free Button") != null, TimeSpan.FromSeconds(20), "the call's hands-free button");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !Log().Contains("Active NPC has changed to: Mia", StringComparison.Ordinal)) Thread.Sleep(250);
        Thread.Sleep(1500);
        if (shotBefore is not null) x.Capture(window, shotBefore);
        if (!switchOn) return run;
        var button = inCall.Find("Hands-free Button")!;
        x.Click(window, button.CentreX, button.CentreY);
        WaitForCount("Hands-free talk on", 1, 10, "the mode switched on");
        return run;
    }

    [DesktopFact]
    public void A_hands_free_call_hears_two_turns_and_the_second_stops_the_reply_it_interrupts()
    {
        // 1 s of a quiet fan, the first turn, then the second turn 6.5 s later: while Mia still answers the first.
        var first = SpokenWords.Say("Hello, my name is Sam. How are you today?", 0, 0);
        var second = SpokenWords.Say("Please pick up the ball.", 0, 0);
        var mic = Fan(Rate * 30, 0.003, seed: 3);
        Put(mic, first, 1.0);
        var secondAt = 1.0 + first.Length / (double)Rate + 3.0;
        Put(mic, second, secondAt);
        WriteMicrophone(mic);

        var (x, app, window) = CallWithHandsFree();
        using (x)
        using (app)
        {
            string Shot(string name) => Path.Combine(ShotsFolder, "turns-" + name + ".png");
            WaitForCount("Hands-free: a turn started", 1, 15, "the first turn starting");
            var listening = x.Capture(window, Shot("1-listening"));
            WaitForCount("Hands-free: a turn was heard", 1, 20, "the first turn heard");
            WaitForCount("Clip Size: ", 1, 20, "the first reply's audio");
            // The second turn starts while the reply plays, and stops it.
            WaitForCount("Hands-free: the user spoke over Mia's reply", 1, 20, "the barge-in");
            WaitForCount("Hands-free: a turn was heard", 2, 20, "the second turn heard");
            WaitForCount("Video call: Mia does MoveTo Ball", 1, 30, "the request acted on");
            var acting = x.Capture(window, Shot("2-acting"));
            Assert.True(acting.ChangedShare(listening, 0, 0, acting.Width, acting.Height) > 0.01, "the call looks the same while Mia acts");

            // Each turn had its subtitle: the words heard (the last subtitle of each turn is its whole transcript).
            var subtitles = Lines("Video call: subtitle \"You : ").Select(l => Regex.Match(l, "subtitle \"You : (.*)\"").Groups[1].Value).ToList();
            Assert.Contains(subtitles, s => s.Contains("my name is sam", StringComparison.Ordinal));
            Assert.Contains(subtitles, s => s.Contains("pick up the ball", StringComparison.Ordinal));
            // Words came in before each turn ended: more subtitles than turns.
            Assert.True(subtitles.Count > 2, "the subtitle did not fill as the user spoke: " + string.Join(" | ", subtitles));
            Assert.Equal(2, Lines("Hands-free: a turn started").Count);
            Assert.False(app.HasExited, app.Output);
        }
        Assert.True(DiskSoundCard.SoxMaximum(Played) > 0.05, "no reply was heard");
    }

    [DesktopFact]
    public void The_hands_free_mode_is_remembered_when_the_app_starts_again()
    {
        string Shot(string name) => Path.Combine(ShotsFolder, "remembered-" + name + ".png");
        // First run: only a quiet fan in the microphone; the mode is switched on in the call.
        WriteMicrophone(Fan(Rate * 20, 0.003, seed: 6));
        UiSnapshot.Control button;
        ScreenPicture off, on;
        var (x, app, window) = CallWithHandsFree(shotBefore: Shot("1-off"));
        using (x)
        using (app)
        {
            Thread.Sleep(1000);
            on = x.Capture(window, Shot("2-on"));
            off = ScreenPicture.Load(Shot("1-off"));
            button = app.WaitFor(s => s.Find("Hands-free Button") != null, TimeSpan.FromSeconds(5), "the button").Find("Hands-free Button")!;
            Assert.True(on.ChangedShare(off, (int)button.X, (int)button.Y, (int)button.W, (int)button.H) > 0.02, "the button looks the same off and on");
            Assert.Empty(Lines("Hands-free: a turn started"));
        }

        // Second run, same data folder: nobody touches the button; a spoken turn is heard and answered.
        var mic = Fan(Rate * 20, 0.003, seed: 7);
        Put(mic, SpokenWords.Say("How are you today?", 0, 0), 1.0);
        WriteMicrophone(mic);
        (x, app, window) = CallWithHandsFree(firstStart: false, switchOn: false);
        using (x)
        using (app)
        {
            WaitForCount("Hands-free: a turn was heard", 1, 25, "a turn heard without switching the mode on");
            var again = x.Capture(window, Shot("4-after-restart"));
            // The button's label says "on" (the body moving behind it changes a little of it either way).
            var (bx, by, bw, bh) = ((int)button.X, (int)button.Y, (int)button.W, (int)button.H);
            Assert.True(again.ChangedShare(on, bx, by, bw, bh) < again.ChangedShare(off, bx, by, bw, bh),
                "the button does not show the mode on after the restart");
            WaitForCount("Clip Size: ", 1, 30, "the answer's audio");
            Assert.Empty(Lines("Hands-free talk on"));
            // Played through: the sound card's file holds it.
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < deadline && DiskSoundCard.SoxMaximum(Played) <= 0.05) Thread.Sleep(500);
            Assert.False(app.HasExited, app.Output);
        }
        Assert.True(DiskSoundCard.SoxMaximum(Played) > 0.05, "no reply was heard");
    }

    [DesktopFact]
    public void A_fan_a_cough_and_silence_start_no_turn()
    {
        var random = new Random(8);
        var mic = Fan(Rate * 14, 0.02, seed: 5);
        // A cough at 3 s and at 8 s; silence (the fan stopped) from 10 s.
        var cough = Enumerable.Range(0, Rate / 4).Select(i => (float)(0.4 * Math.Sin(Math.PI * i / (Rate / 4.0)) * (random.NextDouble() * 2 - 1))).ToArray();
        Put(mic, cough, 3);
        Put(mic, cough, 8);
        for (var i = Rate * 10; i < mic.Length; i++) mic[i] = 0;
        WriteMicrophone(mic);

        var (x, app, window) = CallWithHandsFree();
        using (x)
        using (app)
        {
            Thread.Sleep(15_000);
            x.Capture(window, Path.Combine(ShotsFolder, "noise-1-nothing-heard.png"));
            Assert.Empty(Lines("Hands-free: a turn started"));
            Assert.Empty(Lines("Clip Size: "));
            Assert.False(app.HasExited, app.Output);
        }
    }
}
