using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Orbisvale.App.Tests.Shell.Desktop;
using Orbisvale.Scripts;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Voice;

/// <summary>
/// A voice message in the built app on a virtual display, on the embedded server, with SDL's disk driver
/// as sound card: a file of spoken words is the microphone and what is played lands in a file. The record
/// button is held for two seconds with the mouse; the locked reply is unlocked and played; the app is
/// opened again on the same data and plays it again. Pictures are kept in voice-shots/ beside the tests.
/// </summary>
public sealed class VoiceDesktopTests : DesktopTest
{
    // Each test writes its own pictures: the folder is kept so that one test does not wipe another's.
    public VoiceDesktopTests()
        : base("voice-shots", freshShots: false)
    {
    }

    private Dictionary<string, string> Sound(string output)
    {
        var input = Path.Combine(SoundFolder, "microphone.raw");
        if (!File.Exists(input))
            DiskSoundCard.WriteMicrophone(input, "how are you doing", 0.2, 3);
        return DiskSoundCard.Environment(input, Path.Combine(SoundFolder, output));
    }

    /// <summary>
    /// Ordered from left to right because callers tell the two bubbles apart by index: 0 is the
    /// character's, 1 the user's.
    /// </summary>
    private static List<UiSnapshot.Control> VoiceButtons(UiSnapshot s) =>
        s.Controls.Where(c => c.Name == VoiceBubbleTemplates.PlayButtonName).OrderBy(c => c.X).ToList();

    /// <summary>
    /// Gets from the start of the app to Mia's chat and returns the snapshot in which the record
    /// button first appears. The first run goes through intro and reward; a later run on the same
    /// data has only the intro to close.
    /// </summary>
    private static UiSnapshot OpenMia(XvfbSession x, RunningApp app, string window, bool firstStart)
    {
        if (firstStart)
        {
            Shell.FirstStart.PassIntroAndReward(x, app);
        }
        else
        {
            // The intro greets every start; the day's reward was claimed already.
            app.WaitFor(s => s.Find("Close Intro Button") != null, TimeSpan.FromSeconds(40), "the intro panel");
            Thread.Sleep(500);
            x.Key("Return");
        }
        var list = app.WaitFor(s => s.Find("Close Rewards Button") == null && s.Find("Close Intro Button") == null
            && s.Controls.Count(c => c.Name == "Contact Row") == 4, TimeSpan.FromSeconds(40), "the contacts list");
        Thread.Sleep(500);
        var mia = list.Controls.Where(c => c.Name == "Contact Row").OrderBy(c => c.Y).First();
        x.Click(window, mia.CentreX, mia.CentreY);
        return app.WaitFor(s => s.Find(VoiceControlsBuilder.RecordButtonName) != null, TimeSpan.FromSeconds(10), "Mia's chat");
    }

    private int Points()
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var f = File.OpenRead(Path.Combine(DataFolder, "user_data"));
                return UserDataFile.Read(f).OwnedPoints;
            }
            catch (IOException) when (attempt < 5)
            {
                Thread.Sleep(100);
            }
        }
    }

    private List<(string Id, bool Mine, bool Locked)> StoredVoice()
    {
        try
        {
            var root = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataFolder, "contacts_saved.json"))).RootElement;
            var mia = root.GetProperty("Contacts").EnumerateArray().First(e => e.GetProperty("ContactName").GetString() == "Mia");
            return mia.GetProperty("AllMessages").EnumerateArray().Where(m => m.GetProperty("IsAudio").GetBoolean())
                .Select(m => (m.GetProperty("AudioID").GetString()!, m.GetProperty("MessageFromPlayer").GetBoolean(), m.GetProperty("Locked").GetBoolean()))
                .ToList();
        }
        catch (Exception e) when (e is IOException or JsonException or FileNotFoundException)
        {
            return [];
        }
    }

    /// <summary>The loudest sample played from <paramref name="fromSecond"/> on (raw float stereo at 44.1 kHz).</summary>
    private static float Loudest(string rawFile, double fromSecond)
    {
        var bytes = File.ReadAllBytes(rawFile);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        // Two floats make a frame: second 0.5 is frame 22,050 and sample 44,100. The cast comes
        // before the doubling so that the index stays even and starts on a left sample. A time
        // past the end is clamped and gives 0.
        int from = Math.Min(samples.Length, (int)(fromSecond * 44100) * 2);
        return samples.Skip(from).Select(Math.Abs).DefaultIfEmpty(0).Max();
    }

    /// <summary>
    /// Counts pixels whose three channel differences add up to less than 60: beside (240, 69, 77),
    /// (230, 80, 90) differs by 34 and counts, (255, 100, 100) by 69 and does not. The area is the
    /// control's height plus widen above and below, but runs 520 pixels right from the control's
    /// left edge whatever its width, so it takes in what stands beside the button.
    /// </summary>
    private static int CountNear(ScreenPicture shot, (int R, int G, int B) colour, UiSnapshot.Control inside, int widen)
    {
        int n = 0;
        for (int y = (int)inside.Y - widen; y < inside.Y + inside.H + widen; y++)
            for (int x = (int)inside.X - widen; x < inside.X + 520; x++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                var p = shot.Pixel(x, y);
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) < 60) n++;
            }
        return n;
    }

    /// <summary>Near-white pixels inside a control's rectangle.</summary>
    private static int Bright(ScreenPicture shot, UiSnapshot.Control c)
    {
        // The rectangle is where the control stood in the snapshot, not where it is in the
        // picture, which is how the drag check can tell that the button has left.
        int n = 0;
        for (int y = (int)c.Y; y < c.Y + c.H; y++)
            for (int x = (int)c.X; x < c.X + c.W; x++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                var p = shot.Pixel(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) n++;
            }
        return n;
    }

    [DesktopFact]
    public void Hold_to_record_send_unlock_the_spoken_reply_and_play_it_again_after_a_restart()
    {
        var warning = ((int)(AppTheme.Warning.R * 255), (int)(AppTheme.Warning.G * 255), (int)(AppTheme.Warning.B * 255));
        string replyId;
        using (var run = StartApp(Sound("played-1.raw")))
        {
            var (x, app, window) = run;
            var chat = OpenMia(x, app, window, firstStart: true);
            Thread.Sleep(1500); // Mia's voice finds its session
            var idle = x.Capture(window, Shot("1-chat"));
            int before = Points();

            var record = chat.Find(VoiceControlsBuilder.RecordButtonName)!;
            x.Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} {record.CentreX:0} {record.CentreY:0}"));
            Thread.Sleep(150);
            app.WaitForNextFrame();
            x.Run("xdotool", "mousedown 1");
            Thread.Sleep(1500);
            var recordingShot = x.Capture(window, Shot("2-recording"));
            Thread.Sleep(500);
            x.Run("xdotool", "mouseup 1");
            app.WaitForNextFrame();
            // The recording state is unmistakable: the bar is replaced by the overlay (its red dot among it).
            int barTop = (int)record.Y - 4;
            Assert.True(recordingShot.ChangedShare(idle, 0, barTop, recordingShot.Width / 2, (int)record.H + 8) > 0.1, "the input bar does not show the recording");
            Assert.True(CountNear(recordingShot, (240, 69, 77), new UiSnapshot.Control("", "", "", false, 0, barTop, 100, record.H + 8), 0) > 20, "no red recording dot");

            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && StoredVoice().Count < 2) Thread.Sleep(200);
            var stored = StoredVoice();
            Assert.Equal(2, stored.Count);
            Assert.True(stored[0].Mine && !stored[0].Locked && stored[0].Id.StartsWith("Player", StringComparison.Ordinal));
            Assert.True(!stored[1].Mine && stored[1].Locked && stored[1].Id.StartsWith("Mia", StringComparison.Ordinal));
            replyId = stored[1].Id;
            Assert.True(File.Exists(Path.Combine(DataFolder, "SavedAudios", stored[0].Id + ".wav")));
            Assert.True(new FileInfo(Path.Combine(DataFolder, "SavedAudios", stored[0].Id + ".wav")).Length > 44 + 44100, "the user's recording is shorter than the words");
            Assert.Equal(before - ChatPointsSettings.Load().RecordAudioCost, Points());
            var log = File.ReadAllLines(Path.Combine(DataFolder, "Logs", "orbisvale.log"));
            // The service's transcript of what it heard, as the reading task logs each message.
            Assert.True(HeardInLog.Heard(log, "how are you doing", out var heard), "heard: " + heard);
            var key = File.ReadAllText(Path.Combine(DataFolder, "conversation.key")).Trim();
            Assert.True(key.Length >= 16, "no key was made for the embedded server");
            Assert.DoesNotContain(log, l => l.Contains(key, StringComparison.Ordinal));

            var bubbles = app.WaitFor(s => VoiceButtons(s).Count == 2, TimeSpan.FromSeconds(15), "two voice bubbles ready to play");
            Thread.Sleep(800);
            var lockedShot = x.Capture(window, Shot("3-locked-reply"));
            var replyButton = VoiceButtons(bubbles)[0]; // the character's, on the left
            Assert.True(CountNear(lockedShot, warning, replyButton, 10) > 400, "the locked reply does not show its price");

            int beforeUnlock = Points();
            var playedFrom = new FileInfo(Path.Combine(SoundFolder, "played-1.raw")).Length / 8.0 / 44100;
            x.Click(window, replyButton.CentreX, replyButton.CentreY);
            Thread.Sleep(1200);
            var playingShot = x.Capture(window, Shot("4-playing"));
            Assert.Equal(beforeUnlock - ChatPointsSettings.Load().UnlockAudioCost, Points());
            Assert.Contains(StoredVoice(), v => v.Id == replyId && !v.Locked);
            Assert.True(CountNear(playingShot, warning, replyButton, 10) < 50, "the price is still shown after the unlock");
            Assert.True(playingShot.ChangedShare(lockedShot, (int)replyButton.X, (int)replyButton.Y, (int)replyButton.W, (int)replyButton.H) > 0.05,
                "the play button did not turn into a pause button");
            Thread.Sleep(3000);
            Assert.False(app.HasExited, app.Output);
            app.Dispose();
            Assert.True(Loudest(Path.Combine(SoundFolder, "played-1.raw"), playedFrom) > 0.05, "the reply was not heard");
            Assert.True(DiskSoundCard.SoxMaximum(Path.Combine(SoundFolder, "played-1.raw")) > 0.05);
        }

        // Opened again: both bubbles, the reply unlocked, and a tap plays it for nothing.
        using (var run = StartApp(Sound("played-2.raw")))
        {
            var (x, app, window) = run;
            OpenMia(x, app, window, firstStart: false);
            var bubbles = app.WaitFor(s => VoiceButtons(s).Count == 2, TimeSpan.FromSeconds(15), "both voice bubbles after the restart");
            // The body is read beside the drawing, under the loading panel's dimmer: the picture is taken once it is in.
            app.WaitFor(s => s.Find("Loading Card") is null, TimeSpan.FromSeconds(20), "the character's body to load");
            Thread.Sleep(500);
            var reopened = x.Capture(window, Shot("5-reopened"));
            var replyButton = VoiceButtons(bubbles)[0];
            var mineButton = VoiceButtons(bubbles)[1];
            Assert.True(CountNear(reopened, warning, replyButton, 10) < 50, "the reply came back locked");
            Assert.Contains(StoredVoice(), v => v.Id == replyId && !v.Locked);
            int points = Points();
            var played = Path.Combine(SoundFolder, "played-2.raw");
            var replyFrom = new FileInfo(played).Length / 8.0 / 44100;
            x.Click(window, replyButton.CentreX, replyButton.CentreY);
            Thread.Sleep(2500);
            Assert.Equal(points, Points());
            Assert.True(Loudest(played, replyFrom) > 0.05, "the reply did not play after the restart");
            // The user's own message plays too (and stops the reply): what comes out from a moment after the tap is the recording.
            var mineFrom = new FileInfo(played).Length / 8.0 / 44100 + 0.3;
            x.Click(window, mineButton.CentreX, mineButton.CentreY);
            Thread.Sleep(1500);
            Assert.Equal(points, Points());
            Assert.True(Loudest(played, mineFrom) > 0.05, "the user's own voice message did not play after the restart");

            // Held and dragged up to the cancel mark, a recording is dropped: nothing is sent or saved; its cost stays spent.
            var chat = app.WaitFor(s => s.Find(VoiceControlsBuilder.RecordButtonName) != null, TimeSpan.FromSeconds(5), "the record button");
            var record = chat.Find(VoiceControlsBuilder.RecordButtonName)!;
            // The mark stands CancelRise points above the button's centre; the button is 44 points wide.
            float markY = record.CentreY - VoiceControlsBuilder.CancelRise * record.W / 44f;
            int beforeCancel = Points();
            x.Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} {record.CentreX:0} {record.CentreY:0}"));
            Thread.Sleep(150);
            app.WaitForNextFrame();
            x.Run("xdotool", "mousedown 1");
            Thread.Sleep(600);
            for (int step = 1; step <= 6; step++)
            {
                float y = record.CentreY + (markY - record.CentreY) * step / 6f;
                x.Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} {record.CentreX:0} {y:0}"));
                Thread.Sleep(80);
            }
            app.WaitForNextFrame();
            var draggedShot = x.Capture(window, Shot("6-dragged-to-cancel"));
            x.Run("xdotool", "mouseup 1");
            app.WaitForNextFrame();
            // The button followed the finger up to the mark: its white microphone has left its rest in the bar.
            Assert.True(Bright(reopened, record) > 50, "no microphone drawn on the record button");
            Assert.True(Bright(draggedShot, record) < 10, "the record button did not follow the drag to the cancel mark");
            Thread.Sleep(4000);
            Assert.Equal(2, StoredVoice().Count);
            Assert.Equal(2, Directory.GetFiles(Path.Combine(DataFolder, "SavedAudios"), "*.wav").Length);
            Assert.Equal(beforeCancel - ChatPointsSettings.Load().RecordAudioCost, Points());
            Assert.False(app.HasExited, app.Output);
            app.Dispose();
        }
    }

    [DesktopFact]
    public void Without_a_microphone_a_press_says_so_over_the_input_bar_and_charges_nothing()
    {
        using var run = StartApp(new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "no-such-driver" });
        var (x, app, window) = run;
        var chat = OpenMia(x, app, window, firstStart: true);
        Thread.Sleep(1000);
        var idle = x.Capture(window, Path.Combine(ShotsFolder, "7-before-no-microphone.png"));
        int before = Points();
        var record = chat.Find(VoiceControlsBuilder.RecordButtonName)!;
        float pt = record.W / 44f;
        x.Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} {record.CentreX:0} {record.CentreY:0}"));
        Thread.Sleep(150);
        app.WaitForNextFrame();
        x.Run("xdotool", "mousedown 1");
        Thread.Sleep(400);
        app.WaitForNextFrame();
        var shot = x.Capture(window, Path.Combine(ShotsFolder, "8-no-microphone.png"));
        x.Run("xdotool", "mouseup 1");
        app.WaitForNextFrame();

        // The notice stands centred just above the input bar; the bar itself does not turn into the recording overlay.
        int noticeW = (int)(220 * pt), noticeTop = (int)(record.Y - 70 * pt);
        Assert.True(shot.ChangedShare(idle, shot.Width / 2 - noticeW / 2, noticeTop, noticeW, (int)(56 * pt)) > 0.2, "no notice over the input bar");
        Assert.True(shot.ChangedShare(idle, 0, (int)record.Y, (int)(record.X - 8 * pt), (int)record.H) < 0.02, "the bar shows a recording");
        Thread.Sleep(1000);
        Assert.Equal(before, Points());
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "SavedAudios")));
        Assert.False(app.HasExited, app.Output);
    }
}
