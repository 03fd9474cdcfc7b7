/*
 * Presses, drags and holds the chat's record button on the loaded main scene, and checks the
 * points spent, the recording panels, the button's place and the notices. The constructor starts a
 * scripted service on loopback, loads the scene, opens Mia's chat, waits for her start-up and
 * makes her the active character; Dispose lets a running recording finish before it stops that
 * service. Pointer events come from At, which also puts the host's synchronization context in
 * place, so it has to be used for every press made by hand. Points are set by adding the
 * difference to the present balance.
 */
using Orbisvale.App.Tests.Protocol;
using System.Numerics;
using Orbisvale.App.Tests.Chat;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Voice;

/// <summary>The chat screen's hold-to-record button on the main scene; the service is unreachable, nothing is sent.</summary>
public sealed class RecordButtonTests : ChatSceneTestBase
{
    private readonly RecordButton _button;
    /// <summary>
    /// Null once a test has stopped the service itself, so that Dispose does not stop it a second
    /// time.
    /// </summary>
    private ScriptedQuorinServer? _server;
    /// <summary>
    /// Kept for Dispose, which waits on this character's ListeningTask.
    /// </summary>
    private readonly Quorin.Scripts.QuorinNPC _voice;

    public RecordButtonTests()
    {
        // A service that takes the recordings and answers nothing.
        _server = OffMainThread(() => ScriptedQuorinServer.StartAsync(async (requests, responses, _) =>
        {
            // Only the request that sets up a voice session gets an answer, which lets the
            // start-up task complete. A recording is taken in without a reply.
            if (ScriptedQuorinServer.IsVoiceSessionSetUp(requests))
                await responses.WriteAsync(new Service.GetResponseResponse { SessionId = "s-1" });
        }));
        // Set before the scene is loaded, because the character's start-up call already goes to
        // this address.
        UseEndpoint(_server.Address.ToString());
        LoadDemo();
        var voice = _voice = Open("Mia").GetComponent<Quorin.Scripts.QuorinNPC>()!;
        Host.Step();
        Assert.True(RunUntilReal(() => voice.StartUpTask?.IsCompleted == true, 10));
        QuorinNPCManager.Instance!.ChangeActiveNPC(voice);
        _button = EngineObject.FindFirstObjectByType<RecordButton>()!;
        Host.Step();
    }

    public override void Dispose()
    {
        // A recording released in the test ends in the next frames: its call closes before the service stops.
        RunUntilReal(() => _voice.ListeningTask is null || _voice.ListeningTask.IsCompleted, 5);
        // The service stops before the base class clears away the scene, and after the wait above,
        // so that no call is cut off halfway.
        if (_server is not null) Stop(_server);
        base.Dispose();
    }

    /// <summary>
    /// X is the same for every event, as the tests vary only the height. The drag test relies on
    /// this: the button keeps its own X while the pointer's is 300.
    /// </summary>
    private PointerEventData At(float y)
    {
        AsTheMainThread();
        return new(null) { Position = new Vector2(300, y) };
    }

    private UserDataManager User => UserDataManager.Instance!;

    private int RecordCost => InteractionsCostManager.Instance!.RecordAudioCost;

    /// <summary>
    /// Read from the scene each time, so the tests follow the cancel mark if the layout moves it.
    /// </summary>
    private float CancelY => Chat.CANCEL_POSITION!.Position.Y;

    [Fact]
    public void A_press_with_exactly_the_cost_records_and_leaves_nothing()
    {
        // ModifyCurrentPoints adds to the balance, so adding the cost less the present points
        // leaves exactly the cost. This is the lowest balance that may record.
        User.ModifyCurrentPoints(RecordCost - User.CurrentPoints);
        _button.OnPointerDown(At(0));
        Assert.True(_button.RECORDING);
        Assert.Equal(0, User.CurrentPoints);
        Assert.True(Chat.RECORDING_UI!.ActiveSelf && Chat.STOP_RECORDING_UI!.ActiveSelf);
        Assert.Equal(RecordButton.PRESSED_ALPHA, _button.Colors.NormalColor.A);
        _button.OnPointerUp(At(0));
        Assert.False(_button.RECORDING);
        Assert.False(Chat.RECORDING_UI!.ActiveSelf);
        Assert.Equal(RecordButton.NORMAL_ALPHA, _button.Colors.NormalColor.A);
    }

    [Fact]
    public void Without_enough_points_nothing_is_recorded_or_spent()
    {
        // One point short of the cost, the highest balance that must be refused.
        User.ModifyCurrentPoints(RecordCost - 1 - User.CurrentPoints);
        _button.OnPointerDown(At(0));
        Assert.False(_button.RECORDING);
        Assert.Equal(RecordCost - 1, User.CurrentPoints);
        Assert.False(Chat.RECORDING_UI!.ActiveSelf);
    }

    /// <summary>
    /// The button follows the pointer only between its rest and the mark: 50 below the rest leaves
    /// it at the rest, 400 above the mark stops it at the mark, and 30 above the rest is taken as
    /// it is. Releasing it puts it back.
    /// </summary>
    [Fact]
    public void A_drag_moves_the_button_between_its_rest_and_the_cancel_mark()
    {
        _button.OnPointerDown(At(0));
        var rest = _button.originalPos;
        _button.OnDrag(At(rest.Y - 50));
        Assert.Equal(rest.Y, _button.Transform.Position.Y, 3);
        _button.OnDrag(At(CancelY + 400));
        Assert.Equal(CancelY, _button.Transform.Position.Y, 3);
        Assert.Equal(rest.X, _button.Transform.Position.X, 3);
        _button.OnDrag(At(rest.Y + 30));
        Assert.Equal(rest.Y + 30, _button.Transform.Position.Y, 3);
        Assert.Contains(Log, l => l.StartsWith("Dedo en: ", StringComparison.Ordinal) && l.Contains("Cancel pos: "));
        _button.OnPointerUp(At(rest.Y + 30));
        Assert.Equal(rest.Y, _button.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The limit itself is outside: a release 19.9 below the mark cancels, one exactly 20 below
    /// sends. Zero is a release on the mark.
    /// </summary>
    [Theory]
    [InlineData(19.9f, true)]
    [InlineData(20f, false)]
    [InlineData(0f, true)]
    public void A_release_within_20_units_below_the_cancel_mark_cancels(float below, bool cancels)
    {
        var client = QuorinGRPCAPI.Instance!;
        _button.OnPointerDown(At(0));
        _button.OnDrag(At(CancelY - below));
        _button.OnPointerUp(At(CancelY - below));
        Assert.Equal(cancels, client.cancelAudio);
    }

    [Fact]
    public void A_release_without_a_drag_never_cancels()
    {
        _button.OnPointerDown(At(0));
        Host.RunFor(1f);
        _button.OnPointerUp(At(0));
        Assert.False(QuorinGRPCAPI.Instance!.cancelAudio);
        // The rest must lie at least CancelDistance below the mark. If the layout brought them
        // closer, a plain press and release would count as a cancel.
        Assert.True(CancelY - _button.originalPos.Y >= RecordGesture.CancelDistance);
    }

    [Fact]
    public void Without_a_microphone_a_press_says_so_and_charges_nothing()
    {
        // Keeps the sound output and takes away only the microphone, so the press fails for that
        // one reason. The balance is full enough otherwise, and must stay as it was.
        AudioDevices.Use(Host.AudioOutput, null);
        int before = User.CurrentPoints;
        _button.OnPointerDown(At(0));
        Assert.False(_button.RECORDING);
        Assert.False(_button.allowedToRecord);
        Assert.Equal(before, User.CurrentPoints);
        // Inactive objects are included, so the notice is found even if it was not shown, and the
        // next check then fails with a clear cause.
        var notice = EngineObject.FindFirstObjectByType<RecordingNotice>(includeInactive: true)!;
        Assert.True(notice.SceneObject.ActiveInHierarchy);
        Assert.Equal("No microphone found", notice._text!.text);
        // The notice goes away by itself after ShowSeconds; the extra 0.1 s carries the clock past
        // that moment.
        Host.RunFor(RecordingNotice.ShowSeconds + 0.1f);
        Assert.False(notice.SceneObject.ActiveSelf);
        _button.OnPointerUp(At(0));
    }

    [Fact]
    public void The_recording_time_runs_in_minutes_and_seconds_while_held()
    {
        _button.OnPointerDown(At(0));
        // 65 s is 01:05. The extra 0.05 s, one step, keeps the sum of many small steps from ending
        // just short of the full second.
        Host.RunFor(65.05f, 0.05f);
        Assert.Equal("01:05", Chat.recordingDuration!.text);
        _button.OnPointerUp(At(0));
        // Two more seconds after the release must not change the text: the time stops with the
        // recording and is not reset.
        Host.RunFor(2f, 0.05f);
        Assert.Equal("01:05", Chat.recordingDuration!.text);
    }

    [Fact]
    public void The_plain_button_records_the_same_way_but_without_a_character_shows_nothing()
    {
        // Placed under the same parent as the scene's own button. It uses the same panels, points
        // and cancel mark, so the checks are the same.
        var plain = UIFactory.CreateRect("Plain Record Button", (RectTransform)_button.Transform.Parent!).SceneObject.AddComponent<NewRecordButton>();
        Host.Step();
        int before = User.CurrentPoints;
        plain.OnPointerDown(At(0));
        Assert.True(plain.RECORDING);
        Assert.Equal(before - RecordCost, User.CurrentPoints);
        Assert.True(Chat.RECORDING_UI!.ActiveSelf);
        plain.OnDrag(At(CancelY - 5));
        // Five units below the mark is inside the 20 that cancel.
        plain.OnPointerUp(At(CancelY - 5));
        Assert.True(QuorinGRPCAPI.Instance!.cancelAudio);
        Assert.False(Chat.RECORDING_UI!.ActiveSelf);
        Assert.Equal(plain.originalPos.Y, plain.Transform.Position.Y, 3);

        QuorinNPCManager.Instance!.activeQuorinNPC = null;
        plain.OnPointerDown(At(0));
        Assert.False(plain.RECORDING);
        Assert.False(Chat.RECORDING_UI!.ActiveSelf);
        // Only the first press was charged. The cancelled recording gave nothing back, and the
        // press without an active character cost nothing.
        Assert.Equal(before - RecordCost, User.CurrentPoints);
        Assert.Contains(Log, l => l == "No active NPC");
    }

    [Fact]
    public void A_recording_that_cannot_start_gives_the_points_back_and_says_so()
    {
        // With the service gone the call fails, but only after the press has returned. The cost is
        // therefore spent first and given back when the failure is noticed.
        Stop(_server!);
        _server = null;
        int before = User.CurrentPoints;
        _button.OnPointerDown(At(0));
        Assert.Equal(before - RecordCost, User.CurrentPoints);
        Assert.True(RunUntilReal(() => !_button.RECORDING, 10), "the failed recording was not noticed");
        Assert.Equal(before, User.CurrentPoints);
        Assert.False(Chat.RECORDING_UI!.ActiveSelf);
        var notice = EngineObject.FindFirstObjectByType<RecordingNotice>(includeInactive: true)!;
        Assert.Equal(RecordButton.CouldNotRecordMessage, notice._text!.text);
        _button.OnPointerUp(At(0));
        // Releasing the button after the refund must not give the points back a second time.
        Assert.Equal(before, User.CurrentPoints);
    }

    /// <summary>
    /// Calls made here stand for the user's input, which the app gets inside a frame on its main thread:
    /// awaits they start must resume there (not on the test runner's own context, which waits for them).
    /// </summary>
    private void AsTheMainThread() => SynchronizationContext.SetSynchronizationContext(Host.Context);

    /// <summary>
    /// T works with nothing selected, while Return and Space act on the selected button, so the
    /// focus is set to suit each key.
    /// </summary>
    [Theory]
    [InlineData(Orbisvale.Engine.Input.KeyCode.T, false)]
    [InlineData(Orbisvale.Engine.Input.KeyCode.Return, true)]
    [InlineData(Orbisvale.Engine.Input.KeyCode.Space, true)]
    public void A_held_key_records_like_a_held_press_and_spends_the_cost_once(Orbisvale.Engine.Input.KeyCode key, bool focusButton)
    {
        // Open panels and focused text fields would take the key before the button does, so both
        // are cleared first.
        foreach (var panel in EngineObject.FindObjectsByType<ModalFocus>()) panel.SceneObject.SetActive(false);
        foreach (var field in EngineObject.FindObjectsByType<InputField>()) field.DeactivateInputField();
        EventSystem.Current!.SetSelectedGameObject(focusButton ? _button.SceneObject : null);
        Host.Step();
        // Three times the cost leaves enough for further charges, so a key repeat that started
        // another recording would show as a balance below twice the cost.
        User.ModifyCurrentPoints(RecordCost * 3 - User.CurrentPoints);
        Orbisvale.Engine.Input.InputQueue.KeyDown(key);
        Host.Step();
        for (int i = 0; i < 10; i++)
        {
            // Sends ten repeats over half a second, as a keyboard does for a held key.
            Orbisvale.Engine.Input.InputQueue.KeyRepeat(key);
            Host.Step(0.05f);
        }
        Assert.True(_button.RECORDING, "the held key does not record");
        Assert.Equal(RecordCost * 2, User.CurrentPoints);
        Assert.True(Chat.RECORDING_UI!.ActiveSelf);
        // The microphone opens once the service has the request (a real call on loopback).
        Assert.True(RunUntilReal(() => Log.Any(l => l.Contains("Mia is now listening", StringComparison.Ordinal)), 10, 0.0001f), "nobody listened");
        Orbisvale.Engine.Input.InputQueue.KeyUp(key);
        Host.Step();
        Assert.False(_button.RECORDING);
        Assert.False(Chat.RECORDING_UI!.ActiveSelf);
        Assert.Equal(RecordCost * 2, User.CurrentPoints);
        // Exactly one line means that the repeats opened the microphone no second time.
        Assert.Equal(1, Log.Count(l => l.Contains("Mia is now listening", StringComparison.Ordinal)));
    }
}
