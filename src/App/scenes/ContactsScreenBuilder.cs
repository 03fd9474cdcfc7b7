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
    /// <summary>
    /// RowTemplate is the same instance the list holds in _contactButton, not a second copy, so a
    /// change made to it reaches the list's template too.
    /// </summary>
    public sealed record Created(RectTransform Screen, ContactsList List, RectTransform CounterSlot, ContactButton RowTemplate);

    public const float HeaderHeight = 192f;
    public const float RowHeight = 228f;
    public const float AvatarSize = 156f;
    public const float AvatarLeft = 30f;
    /// <summary>Where a row's name and preview end, from its right: clear of the video-call button (right edge 288, 108 wide).</summary>
    public const float PreviewRight = 288f + 108f + 24f;

    private static readonly Color Divider = new(1f, 1f, 1f, 0.06f);
    private static readonly Color RowPressed = new(0.8f, 0.85f, 1f, 1f);

    /// <summary>
    /// Builds the screen under <paramref name="parent"/>, stretched over it. When <paramref name="chat"/>
    /// is given, the screen becomes the one it shows and hides.
    /// </summary>
    public static Created Build(Transform parent, ChatManager? chat = null)
    {
        var screenImage = UIFactory.CreateImage("Contacts Screen", parent, UITheme.Background);
        var screen = screenImage.RectTransform.Stretch();

        var header = UIFactory.CreateImage("Header", screen, UITheme.Surface);
        header.RectTransform.TopBar(HeaderHeight);
        var title = UIFactory.CreateText("Title", header.Transform, "Chats", 78, UITheme.TextPrimary, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        // Insets are left 60 and right 680. The Room button starts 432 from the right edge and is
        // 220 wide, so it reaches in to 652, and the title stops 28 short of it.
        title.RectTransform.Stretch(60, 680, 0, 0);
        // Into the room with all four friends, walking among them.
        var room = UIFactory.CreateButton("Room Button", header.Transform, "Room", UITheme.SurfaceRaised, UITheme.TextPrimary);
        room.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(220, 110), new Vector2(-432, 0), new Vector2(1, 0.5f));
        room.onClick.AddListener(() => SceneManager.LoadScene(RoomScene.Name));
        // Covers 48 to 408 from the right edge, leaving 24 before the Room button at 432; a wider
        // slot means moving that button and the title's right inset as well.
        var slot = UIFactory.CreateRect("Counter Slot", header.Transform)
            .Place(new Vector2(1, 0.5f), new Vector2(360, 120), new Vector2(-48, 0), new Vector2(1, 0.5f));

        var scroll = UIFactory.CreateScrollView("Contacts Scroll", screen);
        // The top inset repeats the header's height, so the list begins exactly where the bar
        // ends.
        scroll.RectTransform.Stretch(0, 0, HeaderHeight, 0);
        // Relies on the scroll view's content already carrying a VerticalLayoutGroup. The
        // null-forgiving marks check nothing, so without one the next line throws.
        var layout = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        layout.Padding = new RectOffset(24, 24, 24, 24);
        // Rows touch each other; the divider inside each row does the separating.
        layout.Spacing = 0;

        var list = screen.SceneObject.AddComponent<ContactsList>();
        var template = BuildRowTemplate();
        // The fields are filled only after the component was added, so ContactsList cannot count
        // on them while it is being attached.
        list._contactButton = template;
        list._contactsLayout = scroll.Content;

        // Replaces any screen the manager already had, unlike the chat header, which sets its back
        // button only when none is there.
        if (chat is not null)
            chat._contactsScreen = screen;
        return new Created(screen, list, slot, template);
    }

    /// <summary>The row template: kept out of the scene, copied once per contact.</summary>
    public static ContactButton BuildRowTemplate()
    {
        var rootObject = SceneObject.CreateTemplate<RectTransform>("Contact Row");
        var root = (RectTransform)rootObject.Transform;
        root.SizeDelta = new Vector2(0, RowHeight);
        var size = rootObject.AddComponent<LayoutElement>();
        size.PreferredHeight = RowHeight;
        size.MinHeight = RowHeight;

        // The whole row is the open-chat button: a transparent surface that lights up under the pointer.
        var surface = rootObject.AddComponent<Image>();
        surface.Color = UITheme.Background;
        surface.CornerRadius = 42;
        var open = rootObject.AddComponent<Button>();
        open.TargetGraphic = surface;
        var colors = open.Colors;
        colors.HighlightedColor = new Color(1.35f, 1.35f, 1.5f, 1f);
        colors.SelectedColor = new Color(1.6f, 1.6f, 1.8f, 1f);
        colors.PressedColor = RowPressed;
        open.Colors = colors;

        var avatarBack = UIFactory.CreateImage("Avatar Ring", root, UITheme.SurfaceRaised, AvatarSize / 2f);
        avatarBack.RaycastTarget = false;
        avatarBack.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(AvatarSize, AvatarSize), new Vector2(AvatarLeft, 0), new Vector2(0, 0.5f));
        var avatar = UIFactory.CreateImage("Avatar", avatarBack.Transform, Color.White, AvatarSize / 2f);
        avatar.RaycastTarget = false;
        avatar.PreserveAspect = true;
        avatar.RectTransform.Stretch();

        float textLeft = AvatarLeft + AvatarSize + 42f;
        var name = UIFactory.CreateText("Name", root, "", 51, UITheme.TextPrimary, TextAnchor.LowerLeft);
        name.FontStyle = FontStyle.Bold;
        name.HorizontalOverflow = HorizontalWrapMode.Wrap;
        name.VerticalOverflow = VerticalWrapMode.Truncate;
        name.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        name.RectTransform.AnchorMax = new Vector2(1, 1);
        name.RectTransform.OffsetMin = new Vector2(textLeft, 6);
        var nameLayout = rootObject.AddComponent<ContactRowLayout>();
        nameLayout.name = name;
        nameLayout.nameBottomWithPreview = 6;
        // Name and preview stop short of the call button (its left edge is 396 from the row's right).
        name.RectTransform.OffsetMax = new Vector2(-PreviewRight, -36);

        var preview = UIFactory.CreateText("Last Message", root, "", 45, UITheme.TextSecondary, TextAnchor.UpperLeft);
        // One line: the label wraps at its width and drops what does not fit.
        preview.HorizontalOverflow = HorizontalWrapMode.Wrap;
        preview.VerticalOverflow = VerticalWrapMode.Truncate;
        preview.Ellipsis = true;
        preview.RectTransform.AnchorMin = new Vector2(0, 0);
        preview.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        preview.RectTransform.OffsetMin = new Vector2(textLeft, 30);
        preview.RectTransform.OffsetMax = new Vector2(-PreviewRight, -12);

        nameLayout.preview = preview;

        var time = UIFactory.CreateText("Last Date", root, "", 39, UITheme.TextSecondary, TextAnchor.LowerRight);
        time.RectTransform.AnchorMin = new Vector2(1, 0.5f);
        time.RectTransform.AnchorMax = new Vector2(1, 1);
        time.RectTransform.Pivot = new Vector2(1, 0.5f);
        time.RectTransform.OffsetMin = new Vector2(-216, 12);
        time.RectTransform.OffsetMax = new Vector2(-48, -42);

        var badge = UIFactory.CreateImage("Unread Badge", root, UITheme.Accent, 33);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(90, 66), new Vector2(-48, -42), new Vector2(1, 0.5f));
        var count = UIFactory.CreateText("Count", badge.Transform, "", 36, UITheme.AccentText, TextAnchor.MiddleCenter);
        count.FontStyle = FontStyle.Bold;
        count.RectTransform.Stretch();
        badge.SceneObject.SetActive(false);

        var video = UIFactory.CreateButton("Video Call Button", root, "\u25B6", UITheme.SurfaceRaised, UITheme.TextPrimary);
        ((Image)video.TargetGraphic!).CornerRadius = 54;
        // Tab walks the rows (Enter opens the chat); the call button is for the pointer for now.
        video.Navigable = false;
        video.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(108, 108), new Vector2(-288, 0), new Vector2(1, 0.5f));
        var videoLabel = video.GetComponentInChildren<Text>(includeInactive: true)!;
        videoLabel.FontSize = 42;
        videoLabel.RectTransform.Stretch();

        var divider = UIFactory.CreateImage("Divider", root, Divider);
        divider.RaycastTarget = false;
        divider.RectTransform.AnchorMin = new Vector2(0, 0);
        divider.RectTransform.AnchorMax = new Vector2(1, 0);
        divider.RectTransform.Pivot = new Vector2(0.5f, 0);
        divider.RectTransform.OffsetMin = new Vector2(textLeft, 0);
        divider.RectTransform.OffsetMax = new Vector2(0, 3);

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
