using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Builds the chat screen's header: back button, the open contact's round picture and name, a status
/// line under the name with the typing line in its place while a reply is typed out, a slot for the
/// points counter at the right end, and a small pop-up notification that rests shrunk to nothing.
/// Sizes are canvas units of the 1080x2340 reference (<see cref="UITheme"/>).
/// </summary>
public static class ChatHeaderBuilder
{
    public sealed record Created(ChatHeader Header, RectTransform Bar, Button BackButton, Text Status, TypingInformation Typing, RectTransform CounterSlot);

    public const float HeaderHeight = 210f;

    /// <summary>
    /// Builds the header at the top of <paramref name="chatScreen"/>. When <paramref name="chat"/> is
    /// given and has no back button yet, the header's becomes it.
    /// </summary>
    public static Created Build(Transform chatScreen, ChatManager? chat = null, string status = "online")
    {
        var header = UIFactory.CreateImage("Header", chatScreen, UITheme.Surface);
        var bar = header.RectTransform.TopBar(HeaderHeight);
        var back = UIFactory.CreateButton("Back Button", bar, "‹", UITheme.Surface, UITheme.TextPrimary);
        back.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(UITheme.ControlHeight, UITheme.ControlHeight), new Vector2(UITheme.Unit, 0));
        back.GetComponentInChildren<Text>()!.FontSize = 96;

        var avatar = UIFactory.CreateImage("Avatar", bar, Color.White);
        avatar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(132, 132), new Vector2(UITheme.Unit * 7, 0));
        avatar.RaycastTarget = false;
        var name = UIFactory.CreateText("Contact Name", bar, "", 56, UITheme.TextPrimary, TextAnchor.LowerLeft);
        name.FontStyle = FontStyle.Bold;
        name.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(700, 72), new Vector2(UITheme.Unit * 14, 8), new Vector2(0, 0));
        var statusText = UIFactory.CreateText("Status", bar, status, UITheme.SmallSize, UITheme.TextSecondary, TextAnchor.UpperLeft);
        statusText.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(700, 56), new Vector2(UITheme.Unit * 14, -4), new Vector2(0, 1));
        var typing = UIFactory.CreateText("Typing Line", bar, "", UITheme.SmallSize, UITheme.Accent, TextAnchor.UpperLeft);
        typing.FontStyle = FontStyle.Italic;
        typing.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(700, 56), new Vector2(UITheme.Unit * 14, -4), new Vector2(0, 1));
        var indicator = typing.SceneObject.AddComponent<TypingInformation>();
        indicator._text = typing;
        indicator._statusText = statusText;
        typing.SceneObject.AddComponent<ProbeMark>();

        var pop = BuildPopUp(bar);

        // The counter's place: a counter's own size, a little in from the right end.
        var counterSize = PointsCounterBuilder.Size;
        var slot = UIFactory.CreateRect(ShellComposition.ChatCounterSlot, bar)
            .Place(new Vector2(1, 0.5f), counterSize, new Vector2(-counterSize.Y * 0.4f, 0));

        var chatHeader = header.SceneObject.AddComponent<ChatHeader>();
        chatHeader._headerProfilePicture = avatar;
        chatHeader._contactName = name;
        chatHeader._popUpNotif = pop;

        if (chat is not null && chat._backButton is null)
            chat._backButton = back;
        return new Created(chatHeader, bar, back, statusText, indicator, slot);
    }

    private static RectTransform BuildPopUp(RectTransform bar)
    {
        // Drops down from under the header; its resting scale is zero, PopUpNotification grows it.
        var pop = UIFactory.CreateImage("Pop Up", bar, UITheme.SurfaceRaised, 42);
        pop.RaycastTarget = false;
        pop.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(660, 96), new Vector2(0, -24), new Vector2(0.5f, 1));
        var popText = UIFactory.CreateText("Text", pop.Transform, "New message", 39, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        popText.RectTransform.Stretch();
        pop.Transform.LocalScale = Vector3.Zero;
        return pop.RectTransform;
    }
}
