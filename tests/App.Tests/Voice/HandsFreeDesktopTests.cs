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

    /// <summary>Into the call with the contacts' first character (Mia), hands-free switched on; returns the call's first picture.</summary>
    private AppWindow CallWithHandsFree()
    {
        var run = StartApp(DiskSoundCard.Environment(Microphone, Played));
        var (x, app, window) = run;
        var list = Shell.FirstStart.ToContactsWithCalls(x, app);
        var call = list.Controls.Where(c => c.Name == "Video Call Button").OrderBy(c => c.Y).First();
        x.Click(window, call.CentreX, call.CentreY);
        var inCall = app.WaitFor(s => s.Find("Hands-free Button") != null, TimeSpan.FromSeconds(20), "the call's hands-free button");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !Log().Contains("Active NPC has changed to: Mia", StringComparison.Ordinal)) Thread.Sleep(250);
        Thread.Sleep(1500);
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
