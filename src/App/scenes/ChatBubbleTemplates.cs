using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// The text bubble templates of the pool: a full-width row holding a rounded bubble, on the right in the
/// accent colour for the user, on the left in the neutral colour for the character. The time label (and
/// the user's sent and read marks) sit inside the bubble, under the text.
/// </summary>
public static class ChatBubbleTemplates
{
    public const string SentMark = "✓";
    public const string ReadMark = "✓✓";

    /// <summary>A plain bubble holding its text, no time or marks (the gallery's and the benchmarks' chats).</summary>
    public static Image CreateBubble(string name, Transform parent, string text, bool mine) =>
        UIFactory.CreateTextCard(name, parent, text, alignRight: mine,
            mine ? AppTheme.BubbleMine : AppTheme.BubbleOther, mine ? UITheme.AccentText : UITheme.TextPrimary);

    /// <summary>The full-width row template of a bubble: the user's on the right, the character's on the left.</summary>
    public static SceneObject CreateRow(string name, bool mine)
    {
        var row = SceneObject.CreateTemplate<RectTransform>(name);
        var rowLayout = row.AddComponent<HorizontalLayoutGroup>();
        rowLayout.ChildAlignment = mine ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        rowLayout.ChildControlWidth = true;
        rowLayout.ChildControlHeight = true;
        rowLayout.ChildForceExpandWidth = false;
        rowLayout.ChildForceExpandHeight = false;
        int near = (int)UITheme.Unit / 2, far = (int)UITheme.Unit * 6;
        rowLayout.Padding = mine ? new RectOffset(far, near, 0, 0) : new RectOffset(near, far, 0, 0);
        return row;
    }

    public static SceneObject Create(string name, bool mine)
    {
        var row = CreateRow(name, mine);
        var box = row.AddComponent<ChatBox>();

        var bubble = UIFactory.CreateImage("Bubble", row.Transform, mine ? AppTheme.BubbleMine : AppTheme.BubbleOther, UITheme.CornerRadius);
        // Sized by its content, never stretched by the row.
        bubble.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 0;
        var inner = bubble.SceneObject.AddComponent<VerticalLayoutGroup>();
        inner.Padding = new RectOffset((int)(UITheme.Unit * 1.5f), (int)(UITheme.Unit * 1.5f), (int)UITheme.Unit, (int)(UITheme.Unit * 0.6f));
        inner.Spacing = 4;
        inner.ChildAlignment = TextAnchor.UpperRight;
        inner.ChildControlWidth = true;
        inner.ChildControlHeight = true;
        inner.ChildForceExpandWidth = true;
        inner.ChildForceExpandHeight = false;

        var text = UIFactory.CreateText("Text", bubble.Transform, "", UITheme.BodySize, mine ? UITheme.AccentText : UITheme.TextPrimary);
        text.SceneObject.AddComponent<TextWidthLimit>().MaxWidth = DemoScene.BubbleMaxTextWidth;
        box._textDisplay = text;

        var footer = UIFactory.CreateRect("Footer", bubble.Transform);
        var footerLayout = footer.SceneObject.AddComponent<HorizontalLayoutGroup>();
        footerLayout.ChildAlignment = TextAnchor.MiddleRight;
        footerLayout.Spacing = 8;
        footerLayout.ChildControlWidth = true;
        footerLayout.ChildControlHeight = true;
        footerLayout.ChildForceExpandWidth = false;
        footerLayout.ChildForceExpandHeight = false;
        var secondary = mine ? new Color(1, 1, 1, 0.75f) : UITheme.TextSecondary;
        var time = UIFactory.CreateText("Time", footer, "", UITheme.SmallSize, secondary, TextAnchor.MiddleRight);
        time.HorizontalOverflow = HorizontalWrapMode.Overflow;
        box._timeText = time;

        if (mine)
        {
            box._sendIconImage = Mark("Sent Mark", footer, SentMark, secondary);
            box._receivedIconImage = Mark("Read Mark", footer, ReadMark, new Color(0.62f, 0.9f, 1f, 1f));
            box._undeliveredButton = RetryButton(footer);
        }

        return row;
    }

    public const string UndeliveredText = "Not delivered · Retry";

    // On the accent bubble, in the warning colour on a dark chip so that it reads at a glance.
    private static Button RetryButton(Transform parent)
    {
        var button = UIFactory.CreateButton("Retry Button", parent, "⚠ " + UndeliveredText, new Color(0.1f, 0.1f, 0.14f, 0.85f), AppTheme.Warning);
        var image = (Image)button.TargetGraphic!;
        image.CornerRadius = 18;
        var label = button.GetComponentInChildren<Text>(includeInactive: true)!;
        label.FontSize = UITheme.SmallSize;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var size = button.SceneObject.AddComponent<LayoutElement>();
        size.PreferredWidth = 430;
        size.PreferredHeight = 56;
        button.SceneObject.SetActive(false);
        return button;
    }

    // A mark is an image (the object that is shown and hidden) carrying its glyph.
    private static Image Mark(string name, Transform parent, string glyph, Color color)
    {
        var image = UIFactory.CreateImage(name, parent, Color.Clear);
        image.RaycastTarget = false;
        var label = UIFactory.CreateText("Glyph", image.Transform, glyph, UITheme.SmallSize, color, TextAnchor.MiddleCenter);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RectTransform.Stretch();
        var size = image.SceneObject.AddComponent<LayoutElement>();
        size.PreferredWidth = glyph.Length * 30 + 6;
        size.PreferredHeight = 44;
        image.SceneObject.SetActive(false);
        return image;
    }
}
