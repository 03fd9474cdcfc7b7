using Microsoft.Extensions.Configuration;
using Orbisvale.App.Tests.Chat;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Voice;

/// <summary>
/// A voice message from the record button to the played reply, headless, on the embedded conversation
/// server: the scripted microphone "hears" words spoken by eSpeak NG; then the app is opened again on the
/// same data folder.
/// </summary>
public sealed class VoiceMessageEndToEndTests : ChatSceneTestBase
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "orbisvale-voice-e2e-" + Guid.NewGuid().ToString("N"));

    public VoiceMessageEndToEndTests() : base(Folder)
    {
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private static void StartEmbedded() => ConversationEndpoint.Initialize(new ConfigurationBuilder().Build());

    private static RecordButton RecordButton => EngineObject.FindFirstObjectByType<RecordButton>()!;

    private QuorinNPC OpenMiaAndWaitForHerVoice()
    {
        AsTheMainThread();
        LoadDemo();
        var text = Open("Mia");
        var voice = text.GetComponent<QuorinNPC>()!;
        Assert.True(RunUntilReal(() => QuorinNPCManager.Instance?.ACTIVE_NPC == voice && voice.sessionID != "-1", 30),
            "Mia's voice never became the active character with a session");
        Assert.True(voice.TEXTCHAT);
        return voice;
    }

    private int Points => UserDataManager.Instance!.CurrentPoints;

    [Fact]
    public void A_held_record_button_sends_the_words_and_the_locked_spoken_reply_unlocks_plays_and_survives_a_restart()
    {
        StartEmbedded();
        OpenMiaAndWaitForHerVoice();
        int before = Points;
        var costs = InteractionsCostManager.Instance!;
        Host.MicrophoneInput.Feed(SpokenWords.Say("how are you doing"));

        var button = RecordButton;
        button.OnPointerDown(new PointerEventData(null));
        Assert.True(button.RECORDING);
        Assert.True(Chat.RECORDING_UI!.ActiveSelf);
        Host.RunFor(2.5f);
        Assert.Equal("00:02", Chat.recordingDuration!.text);
        button.OnPointerUp(new PointerEventData(null));
        Assert.False(Chat.RECORDING_UI!.ActiveSelf);
        Assert.Equal(before - costs.RecordAudioCost, Points);

        // The user's bubble, its WAV; then the reply, saved locked.
        Assert.True(RunUntilReal(() => Chat.audioListMe.Count == 1 && Chat.audioListOther.Count == 1, 60), "the voice bubbles did not both appear");
        var mine = Chat.audioListMe[0].GetComponent<AudioMessage>()!;
        var reply = Chat.audioListOther[0].GetComponent<AudioMessage>()!;
        Assert.StartsWith("Player", mine.audioID);
        Assert.StartsWith("Mia", reply.audioID);
        Assert.True(File.Exists(Path.Combine(SavWav.Folder, mine.audioID + ".wav")));
        Assert.True(File.Exists(Path.Combine(SavWav.Folder, reply.audioID + ".wav")));
        Assert.True(reply.lockedAudio);
        Assert.Contains(Stored(), m => m.AudioID == reply.audioID && m.Locked && !m.MessageFromPlayer);
        Assert.Contains(Stored(), m => m.AudioID == mine.audioID && !m.Locked && m.MessageFromPlayer);
        // The server heard the words: its transcript comes back in the log.
        Assert.True(HeardInLog.Heard(LogSnapshot().Select(l => l.Text), "how are you doing", out var heard), "heard: " + heard);

        // Each bubble plays the very clip its file was written from (a file read back would differ by its rounding).
        Assert.True(RunUntilReal(() => reply._audioButton!.Interactable && mine._audioButton!.Interactable, 10));
        foreach (var bubble in new[] { mine, reply })
            Assert.Equal(File.ReadAllBytes(Path.Combine(SavWav.Folder, bubble.audioID + ".wav")), SavWav.Encode(bubble.audioMessage!));

        // A tap unlocks for the unlock cost and plays.
        int beforeUnlock = Points;
        Host.AudioOutput.ClearHeard();
        reply._audioButton!.onClick.Invoke();
        Assert.Equal(beforeUnlock - costs.UnlockAudioCost, Points);
        Assert.False(reply.lockedAudio);
        Assert.Contains(Stored(), m => m.AudioID == reply.audioID && !m.Locked);
        Assert.True(reply.playing);
        Host.RunFor(1f);
        Assert.Contains(Host.AudioOutput.Heard(), v => Math.Abs(v) > 0.05f);

        // Opened again: both bubbles, the reply still unlocked, and it plays for free.
        Restart();
        AsTheMainThread();
        StartEmbedded();
        LoadDemo();
        Open("Mia");
        Host.RunFor(0.5f);
        var again = Chat.audioListOther.Select(b => b.GetComponent<AudioMessage>()!).Single(a => a.audioID == reply.audioID);
        Assert.Single(Chat.audioListMe, b => b.GetComponent<AudioMessage>()!.audioID == mine.audioID);
        Assert.False(again.lockedAudio);
        Assert.True(RunUntilReal(() => again._audioButton!.Interactable, 10));
        int pointsNow = Points;
        again._audioButton!.onClick.Invoke();
        Assert.True(again.playing);
        Assert.Equal(pointsNow, Points);
    }

    [Fact]
    public void Opening_a_contact_makes_its_character_the_one_that_hears_the_record_button()
    {
        StartEmbedded();
        var mia = OpenMiaAndWaitForHerVoice();
        GoBack();
        var noah = Open("Noah").GetComponent<QuorinNPC>()!;
        Assert.True(RunUntilReal(() => QuorinNPCManager.Instance?.ACTIVE_NPC == noah && noah.sessionID != "-1", 30),
            "Noah's voice never became the active character");
        GoBack();

        // Mia's voice started long ago: only the opening of her chat can give her the voice back.
        var changes = new List<QuorinNPC?>();
        QuorinNPCManager.Instance!.OnActiveNPCChanged += changes.Add;
        Open("Mia");
        Assert.Same(mia, QuorinNPCManager.Instance!.ACTIVE_NPC);
        Assert.Equal(new QuorinNPC?[] { mia }, changes);

        // And the record button talks to her: she answers, and her answer is saved under her name.
        Host.MicrophoneInput.Feed(SpokenWords.Say("hello"));
        RecordButton.OnPointerDown(new PointerEventData(null));
        Host.RunFor(1.5f);
        RecordButton.OnPointerUp(new PointerEventData(null));
        Assert.True(RunUntilReal(() => Chat.audioListMe.Count == 1 && Chat.audioListOther.Count == 1, 60), "the voice bubbles did not both appear");
        Assert.StartsWith("Mia", Chat.audioListOther[0].GetComponent<AudioMessage>()!.audioID);
        Assert.True(noah.collectedReply.IsEmpty);
        Assert.Empty(noah.GetResponseResponses);
    }

    /// <summary>
    /// Calls made here stand for the user's input, which the app gets inside a frame on its main thread:
    /// awaits they start must resume there (not on the test runner's own context, which waits for them).
    /// </summary>
    private void AsTheMainThread() => SynchronizationContext.SetSynchronizationContext(Host.Context);
}
