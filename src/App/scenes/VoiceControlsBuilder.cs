using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;
using Quorin.Scripts.Utils;

namespace Orbisvale.Scripts;

/// <summary>
/// The voice side of the main scene: the voice client and the active-character selector, the voice bubble
/// pools, and in the input bar the hold-to-record button with its recording overlay, cancel mark and the
/// "No microphone found" notice. Sizes in points of a 360-wide phone, three canvas units of the 1080 reference each.
/// </summary>
public static class VoiceControlsBuilder
{
    public const string RecordButtonName = "Record Button";
    public const float CancelRise = 110f;

    public static void AddServices()
    {
        new SceneObject("Voice Client").AddComponent<QuorinGRPCAPI>();
        new SceneObject("Character Selector").AddComponent<QuorinNPCManager>();
    }

    public static void AddPools(ObjectPooler pooler, int size)
    {
        pooler.Pools.Add(new Pool("AudioBoxMe", VoiceBubbleTemplates.Create("AudioBoxMe", mine: true), size));
        pooler.Pools.Add(new Pool("AudioBoxOther", VoiceBubbleTemplates.Create("AudioBoxOther", mine: false), size));
    }

    public static RecordButton AttachTo(ChatManager chat, InputBarBuilder.Created bar)
    {
        // Measured in pixels at 1x (points of a 360-wide phone), the theme's Pixel each.
        // Room for the record button between the field and the send button.
        bar.Field.RectTransform.SizeDelta = new Vector2(bar.Field.RectTransform.SizeDelta.X - 52f * UITheme.Pixel, bar.Field.RectTransform.SizeDelta.Y);
        bar.Field.RectTransform.AnchoredPosition = new Vector2(-26f * UITheme.Pixel, 0);

        // The overlay covers the bar while recording: a red dot, "Recording", the running time, the hint.
        var overlay = UIFactory.CreateImage("Recording Overlay", bar.Bar, UITheme.Surface);
        overlay.RectTransform.Stretch();
        var dot = UIFactory.CreateText("Recording Dot", overlay.Transform, "\u25CF", 22f * UITheme.Pixel, AppTheme.Recording, TextAnchor.MiddleCenter);
        dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 28) * UITheme.Pixel, new Vector2(14f * UITheme.Pixel, 0), new Vector2(0, 0.5f));
        var clock = UIFactory.CreateText("Recording Time", overlay.Transform, "00:00", 17f * UITheme.Pixel, UITheme.TextPrimary, TextAnchor.MiddleLeft);
        clock.FontStyle = FontStyle.Bold;
        clock.HorizontalOverflow = HorizontalWrapMode.Overflow;
        clock.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, 28) * UITheme.Pixel, new Vector2(44f * UITheme.Pixel, 0), new Vector2(0, 0.5f));
        var hint = UIFactory.CreateText("Recording Hint", overlay.Transform, "slide up to cancel", 13f * UITheme.Pixel, UITheme.TextSecondary, TextAnchor.MiddleLeft);
        hint.HorizontalOverflow = HorizontalWrapMode.Overflow;
        hint.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(140, 28) * UITheme.Pixel, new Vector2(108f * UITheme.Pixel, 0), new Vector2(0, 0.5f));
        overlay.SceneObject.SetActive(false);

        // The cancel mark above the button: drag up to it and let go to drop the message.
        var cancel = UIFactory.CreateImage("Cancel Mark", bar.Bar, AppTheme.Recording.WithAlpha(0.9f), 22f * UITheme.Pixel);
        cancel.RaycastTarget = false;
        cancel.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(44, 44) * UITheme.Pixel, new Vector2(-84f * UITheme.Pixel, CancelRise * UITheme.Pixel), new Vector2(0.5f, 0.5f));
        var cross = UIFactory.CreateText("Cross", cancel.Transform, "\u2715", 20f * UITheme.Pixel, Color.White, TextAnchor.MiddleCenter);
        cross.RaycastTarget = false;
        cross.RectTransform.Stretch();
        var cancelCaption = UIFactory.CreateText("Cancel Caption", cancel.Transform, "cancel", 11f * UITheme.Pixel, UITheme.TextSecondary, TextAnchor.MiddleCenter);
        cancelCaption.RaycastTarget = false;
        cancelCaption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        cancelCaption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(80, 20) * UITheme.Pixel, new Vector2(0, 4f * UITheme.Pixel), new Vector2(0.5f, 0));
        var arrow = UIFactory.CreateText("Slide Arrow", cancel.Transform, "\u2191", 18f * UITheme.Pixel, UITheme.TextSecondary, TextAnchor.MiddleCenter);
        arrow.RaycastTarget = false;
        arrow.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(30, 40) * UITheme.Pixel, new Vector2(0, -48f * UITheme.Pixel), new Vector2(0.5f, 0.5f));
        cancel.SceneObject.SetActive(false);

        // The record button itself, on top of the overlay so that it stays under the finger.
        var record = UIFactory.CreateRect(RecordButtonName, bar.Bar);
        var face = record.SceneObject.AddComponent<Image>();
        face.Color = UITheme.SurfaceRaised;
        face.CornerRadius = 22f * UITheme.Pixel;
        var button = record.SceneObject.AddComponent<RecordButton>();
        button.TargetGraphic = face;
        // Tab goes in the bar's order, left to right: the field, the record button, then Send (drawn last,
        // so it is put away while the overlay covers the bar).
        bar.SendButton.Transform.SetAsLastSibling();
        button.hiddenWhileRecording = bar.SendButton.SceneObject;
        record.Place(new Vector2(1, 0.5f), new Vector2(44, 44) * UITheme.Pixel, new Vector2(-62f * UITheme.Pixel, 0), new Vector2(1, 0.5f));
        var icon = MicrophoneIcon(record);
        var pressed = record.SceneObject.AddComponent<PressedBehaviour>();
        pressed.objectsToMove = [icon];
        pressed.unitsToMoveDown = 2f * UITheme.Pixel;

        // "No microphone found" and the like, just above the bar.
        var notice = UIFactory.CreateImage("Recording Notice", bar.Bar, UITheme.SurfaceRaised, 18f * UITheme.Pixel);
        notice.RaycastTarget = false;
        notice.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(220, 36) * UITheme.Pixel, new Vector2(0, 12f * UITheme.Pixel), new Vector2(0.5f, 0));
        var noticeText = UIFactory.CreateText("Notice Text", notice.Transform, "", 14f * UITheme.Pixel, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        noticeText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        noticeText.RectTransform.Stretch();
        var noticeBehaviour = notice.SceneObject.AddComponent<RecordingNotice>();
        noticeBehaviour._text = noticeText;
        notice.SceneObject.SetActive(false);

        // Drawn over the button: dragged onto the mark, the finger sees the red cross it will drop the message on.
        cancel.Transform.SetAsLastSibling();

        chat.RecordingUI = overlay.SceneObject;
        chat.stopRecordingUI = cancel.SceneObject;
        chat.CancelRecordingPosition = cancel.Transform;
        chat.recordingDuration = clock;
        return button;
    }

    // A microphone drawn with shapes: the capsule, its cradle and the stand.
    private static RectTransform MicrophoneIcon(RectTransform parent)
    {
        var icon = UIFactory.CreateRect("Microphone Icon", parent);
        icon.Stretch();
        var ink = UITheme.TextPrimary;
        Part("Capsule", icon, ink, new Vector2(10, 17), new Vector2(0, 4), 5f);
        Part("Cradle", icon, ink, new Vector2(16, 2), new Vector2(0, -6), 1f);
        Part("Stem", icon, ink, new Vector2(2, 5), new Vector2(0, -9), 1f);
        Part("Base", icon, ink, new Vector2(10, 2), new Vector2(0, -12), 1f);
        return icon;

        void Part(string name, RectTransform p, Color c, Vector2 size, Vector2 at, float radius)
        {
            var img = UIFactory.CreateImage(name, p, c, radius * UITheme.Pixel);
            img.RaycastTarget = false;
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), size * UITheme.Pixel, at * UITheme.Pixel);
        }
    }
}
