using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Builds the contacts screen: a header with the title and a slot for the points counter, and a
/// scrolling list whose rows (round picture, name, preview, time, unread badge) come from a row template.
/// </summary>
public static class ContactsScreenBuilder
{
    public sealed record Created(RectTransform Screen, ContactsList List, RectTransform CounterSlot, ContactButton RowTemplate);

    public const float HeaderHeight = 64f;
    public const float RowHeight = 76f;
    public const float AvatarSize = 52f;
    public const float AvatarLeft = 10f;

    private static readonly Color Divider = new(1f, 1f, 1f, 0.06f);
    private static readonly Color RowPressed = new(0.8f, 0.85f, 1f, 1f);

    /// <summary>
    /// Builds the screen under <paramref name="parent"/>, stretched over it. When <paramref name="chat"/>
    /// is given, the screen becomes the one it shows and hides.
    /// </summary>
    public static Created Build(Transform parent, ChatManager? chat = null)
    {
        float s = ChatUiScale.UnitsPerPoint(parent);
        var screenImage = UIFactory.CreateImage("Contacts Screen", parent, UITheme.Background);
        var screen = screenImage.RectTransform.Fill();

        var header = UIFactory.CreateImage("Header", screen, UITheme.Surface);
        header.RectTransform.TopBar(HeaderHeight * s);
        var title = UIFactory.CreateText("Title", header.Transform, "Chats", 26f * s, UITheme.TextPrimary, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Fill(20f * s, 160f * s, 0, 0);
        var slot = UIFactory.CreateRect("Counter Slot", header.Transform)
            .Place(new Vector2(1, 0.5f), new Vector2(120, 40) * s, new Vector2(-16f * s, 0), new Vector2(1, 0.5f));

        var scroll = UIFactory.CreateScrollView("Contacts Scroll", screen);
        scroll.RectTransform.Fill(0, 0, HeaderHeight * s, 0);
        var layout = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        layout.Padding = new RectOffset((int)(8f * s), (int)(8f * s), (int)(8f * s), (int)(8f * s));
        layout.Spacing = 0;

        var list = screen.SceneObject.AddComponent<ContactsList>();
        var template = BuildRowTemplate(s);
        list._contactButton = template;
        list._contactsLayout = scroll.Content;

        if (chat is not null)
            chat._contactsScreen = screen;
        return new Created(screen, list, slot, template);
    }

    /// <summary>The row template: kept out of the scene, copied once per contact.</summary>
    public static ContactButton BuildRowTemplate(float s)
    {
        var rootObject = SceneObject.CreateTemplate<RectTransform>("Contact Row");
        var root = (RectTransform)rootObject.Transform;
        root.SizeDelta = new Vector2(0, RowHeight * s);
        var size = rootObject.AddComponent<LayoutElement>();
        size.PreferredHeight = RowHeight * s;
        size.MinHeight = RowHeight * s;

        // The whole row is the open-chat button: a transparent surface that lights up under the pointer.
        var surface = rootObject.AddComponent<Image>();
        surface.Color = UITheme.Background;
        surface.CornerRadius = 14f * s;
        var open = rootObject.AddComponent<Button>();
        open.TargetGraphic = surface;
        var colors = open.Colors;
        colors.HighlightedColor = new Color(1.35f, 1.35f, 1.5f, 1f);
        colors.SelectedColor = new Color(1.6f, 1.6f, 1.8f, 1f);
        colors.PressedColor = RowPressed;
        open.Colors = colors;

        var avatarBack = UIFactory.CreateImage("Avatar Ring", root, UITheme.SurfaceRaised, AvatarSize * s / 2f);
        avatarBack.RaycastTarget = false;
        avatarBack.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(AvatarSize, AvatarSize) * s, new Vector2(AvatarLeft * s, 0), new Vector2(0, 0.5f));
        var avatar = UIFactory.CreateImage("Avatar", avatarBack.Transform, Color.White, AvatarSize * s / 2f);
        avatar.RaycastTarget = false;
        avatar.PreserveAspect = true;
        avatar.RectTransform.Fill();

        float textLeft = (AvatarLeft + AvatarSize + 14f) * s;
        var name = UIFactory.CreateText("Name", root, "", 17f * s, UITheme.TextPrimary, TextAnchor.LowerLeft);
        name.FontStyle = FontStyle.Bold;
        name.HorizontalOverflow = HorizontalWrapMode.Wrap;
        name.VerticalOverflow = VerticalWrapMode.Truncate;
        name.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        name.RectTransform.AnchorMax = new Vector2(1, 1);
        name.RectTransform.OffsetMin = new Vector2(textLeft, 2f * s);
        var nameLayout = rootObject.AddComponent<ContactRowLayout>();
        nameLayout.name = name;
        nameLayout.nameBottomWithPreview = 2f * s;
        name.RectTransform.OffsetMax = new Vector2(-76f * s, -12f * s);

        var preview = UIFactory.CreateText("Last Message", root, "", 15f * s, UITheme.TextSecondary, TextAnchor.UpperLeft);
        // One line: the label wraps at its width and drops what does not fit.
        preview.HorizontalOverflow = HorizontalWrapMode.Wrap;
        preview.VerticalOverflow = VerticalWrapMode.Truncate;
        preview.Ellipsis = true;
        preview.RectTransform.AnchorMin = new Vector2(0, 0);
        preview.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        preview.RectTransform.OffsetMin = new Vector2(textLeft, 10f * s);
        preview.RectTransform.OffsetMax = new Vector2(-48f * s, -4f * s);

        nameLayout.preview = preview;

        var time = UIFactory.CreateText("Last Date", root, "", 13f * s, UITheme.TextSecondary, TextAnchor.LowerRight);
        time.RectTransform.AnchorMin = new Vector2(1, 0.5f);
        time.RectTransform.AnchorMax = new Vector2(1, 1);
        time.RectTransform.Pivot = new Vector2(1, 0.5f);
        time.RectTransform.OffsetMin = new Vector2(-72f * s, 4f * s);
        time.RectTransform.OffsetMax = new Vector2(-16f * s, -14f * s);

        var badge = UIFactory.CreateImage("Unread Badge", root, UITheme.Accent, 11f * s);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(30, 22) * s, new Vector2(-16f * s, -14f * s), new Vector2(1, 0.5f));
        var count = UIFactory.CreateText("Count", badge.Transform, "", 12f * s, UITheme.AccentText, TextAnchor.MiddleCenter);
        count.FontStyle = FontStyle.Bold;
        count.RectTransform.Fill();
        badge.SceneObject.SetActive(false);

        var video = UIFactory.CreateButton("Video Call", root, "\u25B6", UITheme.SurfaceRaised, UITheme.TextPrimary);
        ((Image)video.TargetGraphic!).CornerRadius = 18f * s;
        video.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(36, 36) * s, new Vector2(-96f * s, 0), new Vector2(1, 0.5f));
        var videoLabel = video.GetComponentInChildren<Text>(includeInactive: true)!;
        videoLabel.FontSize = 14f * s;
        videoLabel.RectTransform.Fill();

        var divider = UIFactory.CreateImage("Divider", root, Divider);
        divider.RaycastTarget = false;
        divider.RectTransform.AnchorMin = new Vector2(0, 0);
        divider.RectTransform.AnchorMax = new Vector2(1, 0);
        divider.RectTransform.Pivot = new Vector2(0.5f, 0);
        divider.RectTransform.OffsetMin = new Vector2(textLeft, 0);
        divider.RectTransform.OffsetMax = new Vector2(0, 1f * s);

        var row = rootObject.AddComponent<ContactButton>();
        row._contactNameReadout = name;
        row._profilePicture = avatar;
        row._lastMessageReadout = preview;
        row._contactButton = open;
        row._lastDateReadout = time;
        row._unreadNotification = badge.SceneObject;
        row._unreadCountReadout = count;
        row._videoCallButton = video;
        return row;
    }
}
