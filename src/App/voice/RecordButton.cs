using System.Collections;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;
using Quorin.Scripts.Utils;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Hold to record a voice message: the press spends the recording cost and starts the active character
/// listening, with the recording indicator and its running time; dragging up towards the cancel mark and
/// releasing there drops the message. The button tints itself while held.
/// </summary>
public class RecordButton : Button, IDragHandler
{
    public const float NORMAL_ALPHA = 1.0f;
    public const float PRESSED_ALPHA = 0.5f;
    public const string CouldNotRecordMessage = "Could not record: no connection";

    public bool recording;
    public bool allowedToRecord = true;
    public Vector3 originalPos;
    public Transform? cancelPosition;
    public SceneObject? recordingUI;
    public SceneObject? stopRecordingUI;
    public QuorinGRPCAPI? quorinGRPCAPI;
    /// <summary>Drawn over the recording overlay (it follows the record button in Tab order): hidden while recording.</summary>
    public SceneObject? hiddenWhileRecording;

    public bool RECORDING => recording;

    protected override void Start()
    {
        base.Start();
        originalPos = Transform.Position;
        var chat = ChatManager.Instance;
        cancelPosition = chat?.CANCEL_POSITION;
        recordingUI = chat?.RECORDING_UI;
        stopRecordingUI = chat?.STOP_RECORDING_UI;
        quorinGRPCAPI = FindFirstObjectByType<QuorinGRPCAPI>();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        BeginRecording();
    }

    // The key that holds the button instead of the pointer: T anywhere in the chat (outside a text field), or
    // Enter and Space on the focused button. None while the pointer holds it.
    private KeyCode _heldKey = KeyCode.None;

    protected override void Update()
    {
        base.Update();
        if (_heldKey != KeyCode.None)
        {
            if (!Input.GetKey(_heldKey) || !IsActiveAndEnabled)
            {
                _heldKey = KeyCode.None;
                EndRecording();
            }
            return;
        }
        if (!IsInteractable() || recording) return;
        var key = PressedKey();
        if (key == KeyCode.None) return;
        _heldKey = key;
        BeginRecording();
    }

    private KeyCode PressedKey()
    {
        var events = EventSystem.Current;
        bool focused = events?.CurrentSelectedGameObject == SceneObject;
        if (focused && Input.GetKeyDown(KeyCode.Return)) return KeyCode.Return;
        if (focused && Input.GetKeyDown(KeyCode.KeypadEnter)) return KeyCode.KeypadEnter;
        if (focused && Input.GetKeyDown(KeyCode.Space)) return KeyCode.Space;
        if (Input.GetKeyDown(KeyCode.T) && !AnyFieldEditing() && ChatShown()) return KeyCode.T;
        return KeyCode.None;
    }

    // On the chat screen itself: not under the contacts list, a video call or a covering panel.
    private static bool ChatShown() =>
        (FindFirstObjectByType<ChatKeyboardControl>() is not { } keys || keys.ChatOpen)
        && !FindObjectsByType<ModalFocus>().Any(m => m.IsActiveAndEnabled);

    private static bool AnyFieldEditing()
    {
        foreach (var s in AllSelectables)
            if (s is InputField { IsFocused: true })
                return true;
        return false;
    }

    // A held key must not also press the button's click (Enter and Space submit a focused button).
    public override void OnSubmit(BaseEventData eventData) { }

    /// <summary>What a press does: spends the recording's cost and starts the active character listening.</summary>
    public void BeginRecording()
    {
        // The layout may have moved the button since its first frame (a resized window).
        if (!recording) originalPos = Transform.Position;
        if (!MicrophonePermission.HasAuthorization)
        {
            allowedToRecord = false;
            RecordingNotice.Show(MicrophonePermission.NoMicrophoneMessage);
            return;
        }
        allowedToRecord = true;
        var cost = InteractionsCostManager.Instance?.RecordAudioCost ?? 0;
        var user = UserDataManager.Instance;
        // Not enough points: the counters already show it; a desktop has no permission to ask for.
        if (user is null || !user.CheckEnoughPoints(cost)) return;

        recordingUI?.SetActive(true);
        hiddenWhileRecording?.SetActive(false);
        stopRecordingUI?.SetActive(true);
        ChatManager.Instance?.StartRecordingCount();
        SetNormalAlpha(PRESSED_ALPHA);
        var npc = QuorinNPCManager.Instance?.ACTIVE_NPC;
        if (npc is null)
        {
            EngineLog.Error("No active NPC");
            return;
        }
        user.ModifyCurrentPoints(-cost);
        bool started = false;
        void OnStarted() => started = true;
        if (quorinGRPCAPI is not null) quorinGRPCAPI.RecordingStarted += OnStarted;
        npc.StartListening();
        recording = true;
        StartRoutine(GiveBackIfNothingRecords(npc.ListeningTask, cost, () => started, () =>
        {
            if (quorinGRPCAPI is not null) quorinGRPCAPI.RecordingStarted -= OnStarted;
        }));
    }

    /// <summary>
    /// A recording that never started (the service unreachable, the microphone refusing) records nothing:
    /// the user gets the points back and is told, instead of holding a button that does nothing.
    /// </summary>
    private IEnumerator GiveBackIfNothingRecords(Task? listening, int cost, Func<bool> started, Action done)
    {
        if (listening is null)
        {
            done();
            yield break;
        }
        yield return Wait.Until(() => listening.IsCompleted || started());
        done();
        if (started()) yield break;
        UserDataManager.Instance?.ModifyCurrentPoints(cost);
        RecordingNotice.Show(Microphone.LastError is not null ? MicrophonePermission.NoMicrophoneMessage : CouldNotRecordMessage);
        if (recording)
        {
            ChatManager.Instance?.StopRecordingCount();
            recordingUI?.SetActive(false);
            hiddenWhileRecording?.SetActive(true);
            stopRecordingUI?.SetActive(false);
            SetNormalAlpha(NORMAL_ALPHA);
            recording = false;
            Transform.Position = originalPos;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!recording) return;
        Transform.Position = RecordGesture.DraggedTo(originalPos, cancelPosition, eventData.Position.Y);
        EngineLog.Info("Dedo en: " + eventData.Position.Y + " Original pos: " + originalPos.Y + "Cancel pos: " + (cancelPosition?.Position.Y ?? originalPos.Y));
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (_heldKey != KeyCode.None) return;
        EndRecording();
    }

    /// <summary>What a release does: the recording ends and is sent, or dropped on the cancel mark.</summary>
    public void EndRecording()
    {
        ChatManager.Instance?.StopRecordingCount();
        recordingUI?.SetActive(false);
        hiddenWhileRecording?.SetActive(true);
        stopRecordingUI?.SetActive(false);
        SetNormalAlpha(NORMAL_ALPHA);
        if (RecordGesture.IsOnCancelMark(Transform, cancelPosition) && quorinGRPCAPI is not null)
            quorinGRPCAPI.cancelAudio = true;
        if (recording)
        {
            var npc = QuorinNPCManager.Instance?.ACTIVE_NPC;
            if (npc is not null) npc.StopListening();
            else EngineLog.Error("No active NPC");
        }
        recording = false;
        Transform.Position = originalPos;
    }

    private void SetNormalAlpha(float alpha)
    {
        var colors = Colors;
        colors.NormalColor = new Color(colors.NormalColor.R, colors.NormalColor.G, colors.NormalColor.B, alpha);
        Colors = colors;
    }
}
