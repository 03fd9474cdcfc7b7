/*
 * Drives voice bubbles in Mia's chat from outside: unlocking with points, playing, switching,
 * replaying, hiding and a missing file. The constructor opens the chat and waits out the
 * character's start-up; Bubble then writes a WAV, stores its message record and adds the bubble,
 * in that order. Taps are simulated by invoking the button's onClick, and Host.RunFor advances the
 * frames that move playback. Results are read from the bubble's own parts, the player's points and
 * the stored messages.
 */
using Orbisvale.App.Tests.Chat;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Voice;

/// <summary>Voice bubbles of Mia's chat, on WAV files written into SavedAudios by the test.</summary>
public sealed class AudioMessageTests : ChatSceneTestBase
{
    public AudioMessageTests()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        var voice = Open("Mia").GetComponent<Quorin.Scripts.QuorinNPC>()!;
        Host.Step();
        // A StartUpTask that is still null compares as not completed, so the wait covers the
        // frames before it is assigned as well as the task itself.
        Assert.True(RunUntilReal(() => voice.StartUpTask?.IsCompleted == true, 10));
    }

    /// <summary>
    /// Makes a playable bubble and returns it only once its button accepts taps. A locked bubble
    /// goes to the other side's list, an unlocked one to the player's own.
    /// </summary>
    private AudioMessage Bubble(string id, float seconds, bool locked)
    {
        AsTheMainThread();
        // The length is cut to whole samples: 0.5 s gives 22050.
        var clip = AudioClip.Create(id, (int)(seconds * 44100), 1, 44100);
        clip.SetData(Enumerable.Repeat(0.25f, clip.Samples).ToArray(), 0);
        Directory.CreateDirectory(SavWav.Folder);
        File.WriteAllBytes(Path.Combine(SavWav.Folder, id + ".wav"), SavWav.Encode(clip));
        // The last two flags are opposites: a locked bubble is stored with (false, true), an own
        // one with (true, false). The unlock tests look this record up by its audio id.
        DataManager.instance!.ModifyCurrentCharacterData("", DateTime.Now, true, false, false, id, null, null, !locked, locked);
        if (locked) Chat.AddOtherAudioMessage(id, seconds);
        else Chat.AddMyAudioMessage(id, seconds);
        // Loading is waited for in real time, and an interactable button is the sign that it is
        // done.
        Assert.True(RunUntilReal(() => All().Any(a => a.audioID == id && a._audioButton!.Interactable), 10), "the bubble did not load");
        return All().Single(a => a.audioID == id);
    }

    /// <summary>
    /// Evaluated anew at each call, so bubbles added while a wait is running are seen.
    /// </summary>
    private IEnumerable<AudioMessage> All() =>
        Chat.audioListMe.Concat(Chat.audioListOther).Select(b => b.GetComponent<AudioMessage>()!);

    private UserDataManager User => UserDataManager.Instance!;

    private int UnlockCost => InteractionsCostManager.Instance!.UnlockAudioCost;

    [Fact]
    public void A_locked_reply_unlocks_with_exactly_its_cost_and_plays()
    {
        var reply = Bubble("Mia2026111", 0.5f, locked: true);
        Assert.True(reply._costMessage!.SceneObject.ActiveSelf);
        Assert.Equal($"Unlock for {UnlockCost} C.P", reply._costMessage.text);
        Assert.Equal("00:00", reply._audioDuration!.text);
        // ModifyCurrentPoints takes a change, not a total: with 100 points and a cost of 30 it is
        // given -70, which leaves exactly the cost.
        User.ModifyCurrentPoints(UnlockCost - User.CurrentPoints);

        reply._audioButton!.onClick.Invoke();
        Assert.Equal(0, User.CurrentPoints);
        Assert.False(reply._costMessage.SceneObject.ActiveSelf);
        Assert.False(reply.lockedAudio);
        Assert.True(reply.playing);
        Assert.True(reply._pauseSprite!.SceneObject.ActiveSelf);
        Assert.False(Stored().Single(m => m.AudioID == "Mia2026111").Locked);
    }

    [Fact]
    public void Without_enough_points_a_locked_reply_stays_locked_and_silent()
    {
        var reply = Bubble("Mia2026112", 0.5f, locked: true);
        // One point short, the nearest balance that must still be refused.
        User.ModifyCurrentPoints(UnlockCost - 1 - User.CurrentPoints);
        reply._audioButton!.onClick.Invoke();
        Assert.True(reply.lockedAudio);
        Assert.False(reply.playing);
        Assert.Equal(UnlockCost - 1, User.CurrentPoints);
        Assert.True(Stored().Single(m => m.AudioID == "Mia2026112").Locked);
    }

    [Fact]
    public void Playing_one_bubble_stops_the_other()
    {
        // Two-second clips: after 0.5 s the fill is near 0.25, clear of the 0.2 checked below, and
        // neither clip can end by itself.
        var a = Bubble("Player2026113", 2f, locked: false);
        var b = Bubble("Player2026114", 2f, locked: false);
        b._audioButton!.onClick.Invoke();
        Host.RunFor(0.5f);
        Assert.True(b._progressFill!.FillAmount > 0.2f);
        a._audioButton!.onClick.Invoke();
        Assert.False(b.playing);
        Assert.Equal(0f, b._progressFill.FillAmount);
        Assert.True(b._playSprite!.SceneObject.ActiveSelf);
        Assert.True(a.playing);
        Assert.False(b.audioSource!.IsPlaying);
        Assert.True(a.audioSource!.IsPlaying);
    }

    [Fact]
    public void After_playing_to_its_end_the_next_tap_plays_again_from_the_start()
    {
        var mine = Bubble("Player2026115", 0.5f, locked: false);
        mine._audioButton!.onClick.Invoke();
        // Runs 0.1 s past the clip's end, so the bubble has to reset itself without a tap.
        Host.RunFor(0.6f);
        Assert.False(mine.playing);
        Assert.Equal(0f, mine._progressFill!.FillAmount);
        mine._audioButton.onClick.Invoke();
        Assert.True(mine.playing);
        Host.RunFor(0.25f);
        Assert.Equal(0.25f, mine.audioSource!.Time, 2);
        // 0.25 s of a 0.5 s clip is half the bar.
        Assert.Equal(0.5f, mine._progressFill.FillAmount, 1);
    }

    /// <summary>
    /// 65.4 s loses its fraction; 3725 s is 1 h 2 min 5 s, and the hour is dropped.
    /// </summary>
    [Theory]
    [InlineData(65.4f, "01:05")]
    [InlineData(3725f, "02:05")]
    [InlineData(0.4f, "00:00")]
    public void The_duration_shows_minutes_within_the_hour_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, AudioMessage.FormatLength(seconds));

    [Fact]
    public void Hiding_and_showing_a_bubble_leaves_exactly_one_play_action()
    {
        var mine = Bubble("Player2026116", 1f, locked: false);
        mine.SceneObject.SetActive(false);
        mine.SceneObject.SetActive(true);
        // A tap toggles playback, so a second listener left by re-enabling would start and stop
        // the clip in the same tap.
        Assert.Equal(1, mine._audioButton!.onClick.ListenerCount);
        mine._audioButton.onClick.Invoke();
        Assert.True(mine.playing);
        mine._audioButton.onClick.Invoke();
        Assert.False(mine.playing);
    }

    [Fact]
    public void A_missing_file_shows_the_error_icon_and_cannot_be_played()
    {
        // The bubble is added without Bubble, so no WAV exists for its id.
        Chat.AddMyAudioMessage("Player2026117", 1);
        Host.RunFor(0.6f);
        var gone = All().Single(a => a.audioID == "Player2026117");
        Assert.True(gone._errorSprite!.SceneObject.ActiveSelf);
        Assert.Equal("00:00", gone._audioDuration!.text);
        Assert.False(gone._audioButton!.Interactable);
        Assert.Contains(Log, l => l == "THE FILE: " + DataFolder + "/SavedAudios/Player2026117.wav DOESN'T EXIST");
    }

    /// <summary>
    /// Calls made here stand for the user's input, which the app gets inside a frame on its main thread:
    /// awaits they start must resume there (not on the test runner's own context, which waits for them).
    /// </summary>
    private void AsTheMainThread() => SynchronizationContext.SetSynchronizationContext(Host.Context);
}
