/*
 * Records a voice message while the button is held. A press must pass the microphone, points and
 * active character checks before anything is shown or charged; it then starts listening and sets
 * the recording flag. Dragging moves the button only while that flag is set, and the release reads
 * the button's position to decide on cancelling, ends the recording and puts the button back.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Quorin.Scripts.Utils;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The plain-component form of the hold-to-record control: no tint and no drag log line; with no active
/// character it shows nothing; a release without a recording only tests the cancel mark.
/// </summary>
public class NewRecordButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public const float NORMAL_ALPHA = 1.0f;
    public const float PRESSED_ALPHA = 0.5f;

    public bool recording;
    public bool allowedToRecord;
    public Vector3 originalPos;
    public Transform? cancelPosition;
    public SceneObject? recordingUI;
    public SceneObject? stopRecordingUI;
    public QuorinGRPCAPI? quorinGRPCAPI;

    public bool RECORDING => recording;

    protected override void Start()
    {
        // The rest position is read once here; drags are measured from it and each release returns
        // to it.
        originalPos = Transform.Position;
        var chat = ChatManager.Instance;
        cancelPosition = chat?.CANCEL_POSITION;
        recordingUI = chat?.RECORDING_UI;
        stopRecordingUI = chat?.STOP_RECORDING_UI;
        quorinGRPCAPI = FindFirstObjectByType<QuorinGRPCAPI>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        allowedToRecord = MicrophonePermission.HasAuthorization;
        if (!allowedToRecord)
        {
            RecordingNotice.Show(MicrophonePermission.NoMicrophoneMessage);
            return;
        }
        var cost = InteractionsCostManager.Instance?.RecordAudioCost ?? 0;
        var user = UserDataManager.Instance;
        if (user is null || !user.CheckEnoughPoints(cost)) return;
        var npc = QuorinNPCManager.Instance?.ACTIVE_NPC;
        // Tested before the indicators and the payment, so a press with no character costs
        // nothing.
        if (npc is null)
        {
            EngineLog.Error("No active NPC");
            return;
        }
        recordingUI?.SetActive(true);
        stopRecordingUI?.SetActive(true);
        ChatManager.Instance?.StartRecordingCount();
        user.ModifyCurrentPoints(-cost);
        npc.StartListening();
        recording = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!recording) return;
        // With the rest at height 100 and the mark at 300, a pointer at 250 puts the button at
        // 250, one at 350 holds it at 300 and one at 50 at 100.
        Transform.Position = RecordGesture.DraggedTo(originalPos, cancelPosition, eventData.Position.Y);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Must run before the position is reset below, since the test uses where the button stands
        // now; the cancel flag is also set before listening stops.
        if (RecordGesture.IsOnCancelMark(Transform, cancelPosition) && quorinGRPCAPI is not null)
            quorinGRPCAPI.cancelAudio = true;
        if (recording)
        {
            ChatManager.Instance?.StopRecordingCount();
            recordingUI?.SetActive(false);
            stopRecordingUI?.SetActive(false);
            var npc = QuorinNPCManager.Instance?.ACTIVE_NPC;
            if (npc is not null) npc.StopListening();
            else EngineLog.Error("No active NPC");
        }
        recording = false;
        Transform.Position = originalPos;
    }
}
