/*
 * Presses and releases the talk button against a conversation server run by the test, and checks
 * who records, what is logged and how transparent the button becomes. Scene comes first in each
 * test: it starts the server, adds a character if asked, then the button, and clears the log so
 * that a test counts only its own lines. Press and Release call the handler directly; the
 * recording is followed through the microphone and the character's ListeningTask.
 */
using System.Numerics;
using Orbisvale.App.Tests.Protocol;
using Orbisvale.App.Tests.Voice;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.UI;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Character;

/// <summary>The call's hold-to-talk button on the embedded server: who listens while it is held, and how it looks.</summary>
public sealed class TalkButtonTests : WireTestBase
{
    private const string Key = "talk-button-test-key-5e2a";
    private ConversationServerHost? _server;
    /// <summary>
    /// Stays null in a scene without a character, which is why Dispose asks before using it.
    /// </summary>
    private VoiceRig? _rig;
    private QuorinTalkButtonHandler _button = null!;

    // The button's "Was Clicked." lines are debug lines.
    public TalkButtonTests() => Orbisvale.Engine.Platform.Resources.Register(LoggerConfig.SettingsPath, new LoggerSettings { characterResponseDebug = true });

    public override void Dispose()
    {
        // A recording still running ends here, so its call closes before the server stops.
        if (Microphone.IsRecording(null)) _rig?.Npc.StopListening();
        if (_rig?.Npc.ListeningTask is { } listening) RunUntilReal(() => listening.IsCompleted, 10);
        if (_server is not null) Bounded.Run(() => _server.DisposeAsync().AsTask(), "stopping the conversation server");
        base.Dispose();
    }

    /// <param name="withCharacter">Mia, on the embedded server and selectable by the pointer ray; or no character at all.</param>
    private void Scene(bool withCharacter)
    {
        AsTheMainThread();
        _server = OffMainThread(() => ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = Key, WarmUpSpeech = false }));
        // The address is known only once the server has started, so this has to follow the start
        // and come before the voice components are made.
        UseEndpoint(_server.Address.ToString(), Key);
        if (withCharacter)
        {
            _rig = new VoiceRig();
            _rig.Npc.Transform.Position = new Vector3(0, 0, 1.2f);
            // With the character 1.2 ahead along Z, a ray from the origin along Z meets this
            // sphere at 0.9, while one along X misses it. The tests use those two rays to make her
            // active or not.
            _rig.Npc.SceneObject.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        else
        {
            // The manager and the voice client are present here too, so the character is the only
            // thing lacking when the button is pressed.
            new SceneObject("Character Selector").AddComponent<QuorinNPCManager>();
            new SceneObject("Voice Client").AddComponent<QuorinGRPCAPI>();
        }
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.CreateImage("Talk Button", canvas.Transform, Color.White);
        _button = image.SceneObject.AddComponent<QuorinTalkButtonHandler>();
        _button.TargetGraphic = image;
        Host.Step();
        if (withCharacter)
            Assert.True(RunUntilReal(() => _rig!.Manager.ACTIVE_NPC == _rig.Npc, 10), "Mia did not become the active character");
        // Drops the set-up's lines, among them those of the button's first subscription, so the
        // counts in the tests start from zero.
        ClearLog();
    }

    /// <summary>
    /// An await begun inside a button handler resumes on the context current at that moment, so
    /// this is set again before every press and release.
    /// </summary>
    private void AsTheMainThread() => SynchronizationContext.SetSynchronizationContext(Host.Context);

    private void Press() => _button.OnPointerDown(Pointer());

    private void Release() => _button.OnPointerUp(Pointer());

    private PointerEventData Pointer()
    {
        AsTheMainThread();
        return new(null) { Position = new Vector2(10, 10) };
    }

    private float NormalAlpha => _button.Colors.NormalColor.A;

    private int Lines(string text) => Log.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Holding_makes_the_active_character_listen_once_at_half_alpha_and_releasing_stops_it()
    {
        Scene(withCharacter: true);
        Press();
        Assert.Equal(QuorinTalkButtonHandler.PRESSED_ALPHA, NormalAlpha);
        Assert.True(RunUntilReal(() => Microphone.IsRecording(null), 10, 0.0001f), "the microphone did not start");
        Host.RunFor(0.5f);
        Release();
        Assert.Equal(QuorinTalkButtonHandler.NORMAL_ALPHA, NormalAlpha);
        Assert.True(RunUntilReal(() => _rig!.Npc.ListeningTask!.IsCompleted, 10), "the recording did not end with the release");
        Assert.False(Microphone.IsRecording(null));
        // Exact counts, so a press or release that is handled twice fails as well as one that is
        // missed.
        Assert.Equal((1, 1), (Lines("Talk Button Was Clicked."), Lines("Talk Button Was Released.")));
        Assert.Equal(1, Lines("Mia is now listening"));
    }

    [Fact]
    public void When_the_character_goes_out_of_sight_while_held_the_release_warns_and_its_recording_runs_to_its_limit()
    {
        Scene(withCharacter: true);
        var manager = _rig!.Manager;
        manager.Pick(new Ray(Vector3.Zero, Vector3.UnitZ));
        Press();
        Assert.True(RunUntilReal(() => Microphone.IsRecording(null), 10, 0.0001f), "the microphone did not start");
        // The ray swings 90° away: nobody is active any more.
        manager.Pick(new Ray(Vector3.Zero, Vector3.UnitX));
        Assert.Null(manager.ACTIVE_NPC);
        // The button acts on whoever is active at the release. Nobody is, so it only warns and the
        // recording goes on.
        Release();
        Assert.Equal(1, Lines("No active NPC found when button was released."));
        Assert.Equal(0, Lines("Was Released."));
        Host.RunFor(5f, 0.05f);
        Assert.True(Microphone.IsRecording(null), "the first character's recording stopped with the release");
        // Together with the five seconds before, 31 seconds have passed since the release, and by
        // then the recording must have ended by itself.
        Host.RunFor(26f, 0.05f);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void Without_a_character_a_press_and_a_release_only_warn_and_record_nothing()
    {
        Scene(withCharacter: false);
        Press();
        // The button's look follows the finger and not the recording, so it changes even with
        // nobody to listen.
        Assert.Equal(QuorinTalkButtonHandler.PRESSED_ALPHA, NormalAlpha);
        Host.RunFor(0.3f);
        Release();
        Assert.Equal(QuorinTalkButtonHandler.NORMAL_ALPHA, NormalAlpha);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal((1, 1), (Lines("No active NPC found when button was pressed."), Lines("No active NPC found when button was released.")));
    }

    [Fact]
    public void Hiding_and_showing_the_button_unsubscribes_and_subscribes_once_each_and_a_hidden_held_button_lets_go()
    {
        Scene(withCharacter: true);
        Press();
        Assert.True(RunUntilReal(() => Microphone.IsRecording(null), 10, 0.0001f), "the microphone did not start");
        // Hiding the button while it is held has to count as letting go, because no pointer-up
        // will follow; the recording must end with it.
        _button.SceneObject.SetActive(false);
        Assert.False(_button.IsHeld);
        Assert.True(RunUntilReal(() => _rig!.Npc.ListeningTask!.IsCompleted, 10), "a hidden button left the microphone on");
        _button.SceneObject.SetActive(true);
        _button.SceneObject.SetActive(false);
        _button.SceneObject.SetActive(true);
        // The two lines come from the two times the button is shown again; its first subscription
        // was logged before Scene cleared the log.
        Assert.Equal(2, Lines("Subscribed to OnActiveNPCChanged event."));
        Assert.Equal(1, Lines("Unsubscribed from OnActiveNPCChanged event."));
        // One subscription is left: a change reaches the button once.
        ClearLog();
        _rig!.Manager.Pick(new Ray(Vector3.Zero, Vector3.UnitZ));
        _rig.Manager.Pick(new Ray(Vector3.Zero, Vector3.UnitX));
        // With a second subscription left over, the same change would be logged twice.
        Assert.Equal(1, Lines("Active NPC has changed to: "));
    }
}
