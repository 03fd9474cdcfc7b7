/*
 * Builds the row of a voice message and hands its changeable parts to the AudioMessage on that
 * row. Create gets the row from ChatBubbleTemplates, then adds the bubble, the play button with
 * its three icons, the progress bar, the two labels and the price pill; Glyph and PauseIcon supply
 * the icons. It sets the starting state only: play icon shown, bar empty, pill hidden. Later
 * changes can go through the references stored on the component, so a new changeable part needs
 * one as well.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// The voice bubble templates of the pool ("AudioBoxMe", "AudioBoxOther"): a row like the text bubbles',
/// holding a bubble with a round play/pause button, a progress bar, the duration and the time. A locked
/// reply shows its price in a pill over the bar. Sizes in canvas units of the 1080 reference.
/// </summary>
public static class VoiceBubbleTemplates
{
    public const string PlayButtonName = "Voice Message Button";
    public const float Width = 640;
    public const float Height = 180;

    public static SceneObject Create(string name, bool mine)
    {
        var row = ChatBubbleTemplates.CreateRow(name, mine);
        var message = row.AddComponent<AudioMessage>();
        message.audioSource = row.AddComponent<AudioSource>();

        var bubbleColor = mine ? AppTheme.BubbleMine : AppTheme.BubbleOther;
        var ink = mine ? UITheme.AccentText : UITheme.TextPrimary;
        // White at reduced opacity lets the bubble's own colour through, so the softer text keeps
        // to the accent of that side.
        var secondary = mine ? new Color(1, 1, 1, 0.75f) : UITheme.TextSecondary;
        var bubble = UIFactory.CreateImage("Bubble", row.Transform, bubbleColor, UITheme.CornerRadius);
        var size = bubble.SceneObject.AddComponent<LayoutElement>();
        size.PreferredWidth = Width;
        size.PreferredHeight = Height;
        // No flexible width, so spare room in the row does not stretch the bubble past its
        // preferred 640.
        size.FlexibleWidth = 0;

        // The round play button on the left.
        var buttonColor = mine ? new Color(1, 1, 1, 0.22f) : UITheme.Accent;
        var button = UIFactory.CreateButton(PlayButtonName, bubble.Transform, "", buttonColor, ink);
        ((Image)button.TargetGraphic!).CornerRadius = 56;
        // The side of 112 is twice the corner radius of 56, which makes the button a circle.
        button.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(112, 112), new Vector2(28, 0), new Vector2(0, 0.5f));
        // Removes the label the factory may have put in the button, inactive ones included, since
        // icons take its place. This must come before the Glyph calls: they add Text children
        // under the same button, which would be destroyed too.
        foreach (var label in button.GetComponentsInChildren<Text>(includeInactive: true)) EngineObject.DestroyImmediate(label.SceneObject);
        message._audioButton = button;
        // The three icons are stacked in the same spot, so just one may be active at a time; the
        // other two are switched off below and _icon starts on this one.
        message._playSprite = Glyph("Play Icon", button.Transform, "\u25B6", ink, 48, new Vector2(4, 0));
        message._pauseSprite = PauseIcon(button.Transform, ink);
        message._errorSprite = Glyph("Missing Icon", button.Transform, "!", AppTheme.Warning, 64, Vector2.Zero);
        message._pauseSprite.SceneObject.SetActive(false);
        message._errorSprite.SceneObject.SetActive(false);
        message._icon = message._playSprite;

        // The bar: a track and its fill.
        var track = UIFactory.CreateImage("Progress Track", bubble.Transform, mine ? new Color(1, 1, 1, 0.3f) : UITheme.SurfaceRaised, 6);
        track.RaycastTarget = false;
        track.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        track.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The left edge at 172 is the button's 28 + 112 plus a gap of 32, the same as the margin
        // on the right. The track is 30 - 18 = 12 units high, so a radius of 6 rounds its ends
        // fully.
        track.RectTransform.OffsetMin = new Vector2(172, 18);
        track.RectTransform.OffsetMax = new Vector2(-32, 30);
        var fill = UIFactory.CreateImage("Progress Fill", track.Transform, mine ? Color.White : UITheme.Accent, 6);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The fill's rectangle always spans the track; progress is shown by this amount, from 0 to
        // 1, and not by resizing.
        fill.FillAmount = 0;
        fill.RectTransform.Stretch();
        message._progressFill = fill;

        var duration = UIFactory.CreateText("Duration", bubble.Transform, "00:00", UITheme.SmallSize, secondary, TextAnchor.MiddleLeft);
        duration.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Centred 34 below the middle and 56 high, the label reaches from -62 up to -6, which
        // keeps it under the track.
        duration.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, 56), new Vector2(172, -34), new Vector2(0, 0.5f));
        message._audioDuration = duration;
        var time = UIFactory.CreateText("Time", bubble.Transform, "", UITheme.SmallSize, secondary, TextAnchor.MiddleRight);
        time.HorizontalOverflow = HorizontalWrapMode.Overflow;
        time.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(160, 56), new Vector2(-32, -34), new Vector2(1, 0.5f));
        message._messageTime = time;

        // The price of a locked reply, plain to see over the bar.
        // It spans the bar exactly: a bar peeking out beside the price would look playable.
        var pill = UIFactory.CreateImage("Unlock Price", bubble.Transform, AppTheme.Warning, 28);
        pill.RaycastTarget = false;
        pill.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        pill.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        pill.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Same left and right offsets as the track. From -6 to 58 the pill covers the track's 18
        // to 30 and stops where the duration and time labels begin. Being created last in the
        // bubble, it is drawn over the bar.
        pill.RectTransform.OffsetMin = new Vector2(172, -6);
        pill.RectTransform.OffsetMax = new Vector2(-32, 58);
        var price = UIFactory.CreateText("Price", pill.Transform, "Unlock for 0 C.P", UITheme.SmallSize, new Color(0.1f, 0.08f, 0.05f, 1f), TextAnchor.MiddleCenter);
        price.FontStyle = FontStyle.Bold;
        price.HorizontalOverflow = HorizontalWrapMode.Overflow;
        price.RectTransform.Stretch();
        message._costMessage = price;
        message._costBadge = pill.SceneObject;
        // Hidden until a reply is locked; the text given to the price label above is only its
        // starting value.
        pill.SceneObject.SetActive(false);
        return row;
    }

    /// <summary>
    /// Wraps the character in a transparent image, so that a text icon can be switched on and off
    /// like the drawn pause icon. The nudge moves the label without resizing it: (4, 0) adds 4 to
    /// one side inset and takes 4 from the other.
    /// </summary>
    private static Image Glyph(string name, Transform parent, string glyph, Color color, float fontSize, Vector2 nudge)
    {
        var holder = UIFactory.CreateImage(name, parent, Color.Clear);
        holder.RaycastTarget = false;
        holder.RectTransform.Stretch();
        var label = UIFactory.CreateText("Glyph", holder.Transform, glyph, fontSize, color, TextAnchor.MiddleCenter);
        label.RaycastTarget = false;
        label.RectTransform.Stretch(nudge.X, -nudge.X, -nudge.Y, nudge.Y);
        return holder;
    }

    private static Image PauseIcon(Transform parent, Color color)
    {
        var holder = UIFactory.CreateImage("Pause Icon", parent, Color.Clear);
        holder.RaycastTarget = false;
        holder.RectTransform.Stretch();
        // The offsets are 28 apart and each bar is 14 wide, which leaves a gap of 14 between them.
        foreach (var x in new[] { -14f, 14f })
        {
            var bar = UIFactory.CreateImage("Bar", holder.Transform, color, 3);
            bar.RaycastTarget = false;
            bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(14, 44), new Vector2(x, 0));
        }
        return holder;
    }
}
