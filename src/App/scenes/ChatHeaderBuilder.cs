using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Builds the chat screen's header: back button, the open contact's round picture and name, a status
/// line under the name, and a small pop-up notification that rests shrunk to nothing.
/// </summary>
public static class ChatHeaderBuilder
{
    public sealed record Created(ChatHeader Header, RectTransform Bar, Button BackButton, Text Status, RectTransform CounterSlot);

    public const float HeaderHeight = 64f;

    /// <summary>
    /// Builds the header at the top of <paramref name="chatScreen"/>. When <paramref name="chat"/> is
    /// given and has no back button yet, the header's becomes it.
    /// </summary>
    public static Created Build(Transform chatScreen, ChatManager? chat = null, string status = "online")
    {
        float s = ChatUiScale.UnitsPerPoint(chatScreen);
        var barImage = UIFactory.CreateImage("Chat Header", chatScreen, UITheme.Surface);
        var bar = barImage.RectTransform.TopBar(HeaderHeight * s);

        var back = UIFactory.CreateButton("Back Button", bar, "\u2039", UITheme.Surface, UITheme.TextPrimary);
        ((Image)back.TargetGraphic!).CornerRadius = 20f * s;
        back.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 40) * s, new Vector2(6f * s, 0), new Vector2(0, 0.5f));
        var backLabel = back.GetComponentInChildren<Text>(includeInactive: true)!;
        backLabel.FontSize = 30f * s;
        backLabel.RectTransform.Fill(0, 0, 0, 4f * s);

        var avatar = UIFactory.CreateImage("Header Picture", bar, Color.White, 20f * s);
        avatar.RaycastTarget = false;
        avatar.PreserveAspect = true;
        avatar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 40) * s, new Vector2(50f * s, 0), new Vector2(0, 0.5f));

        var name = UIFactory.CreateText("Contact Name", bar, "", 17f * s, UITheme.TextPrimary, TextAnchor.LowerLeft);
        name.FontStyle = FontStyle.Bold;
        name.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        name.RectTransform.AnchorMax = new Vector2(1, 1);
        name.RectTransform.OffsetMin = new Vector2(102f * s, 0);
        name.RectTransform.OffsetMax = new Vector2(-150f * s, -10f * s);

        var statusText = UIFactory.CreateText("Status", bar, status, 13f * s, UITheme.TextSecondary, TextAnchor.UpperLeft);
        statusText.RectTransform.AnchorMin = new Vector2(0, 0);
        statusText.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        statusText.RectTransform.OffsetMin = new Vector2(102f * s, 8f * s);
        statusText.RectTransform.OffsetMax = new Vector2(-150f * s, -2f * s);

        var slot = UIFactory.CreateRect(ShellComposition.ChatCounterSlot, bar)
            .Place(new Vector2(1, 0.5f), new Vector2(120, 40) * s, new Vector2(-12f * s, 0), new Vector2(1, 0.5f));

        var pop = BuildPopUp(bar, s);

        var header = barImage.SceneObject.AddComponent<ChatHeader>();
        header._headerProfilePicture = avatar;
        header._contactName = name;
        header._popUpNotif = pop;

        if (chat is not null && chat._backButton is null)
            chat._backButton = back;
        return new Created(header, bar, back, statusText, slot);
    }

    /// <summary>
    /// Puts the header component on a chat screen whose header was built elsewhere: it takes that header's
    /// picture and name labels and adds the pop-up notification. Returns null when there is no such header.
    /// </summary>
    public static ChatHeader? AttachTo(Transform chatScreen)
    {
        var opened = chatScreen.GetComponentInChildren<OpenedContactHeader>(includeInactive: true);
        if (opened is null || opened._name is null)
            return null;
        var bar = opened._name.Transform.Parent as RectTransform ?? (RectTransform)opened.Transform;
        float s = ChatUiScale.UnitsPerPoint(chatScreen);
        var header = bar.SceneObject.AddComponent<ChatHeader>();
        header._headerProfilePicture = opened._avatar;
        header._contactName = opened._name;
        header._popUpNotif = BuildPopUp(bar, s);
        return header;
    }

    private static RectTransform BuildPopUp(RectTransform bar, float s)
    {
        // Drops down from under the header; its resting scale is zero, PopUpNotification grows it.
        var pop = UIFactory.CreateImage("Pop Up", bar, UITheme.SurfaceRaised, 14f * s);
        pop.RaycastTarget = false;
        pop.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(220, 32) * s, new Vector2(0, -8f * s), new Vector2(0.5f, 1));
        var popText = UIFactory.CreateText("Text", pop.Transform, "New message", 13f * s, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        popText.RectTransform.Fill();
        pop.Transform.LocalScale = Vector3.Zero;
        return pop.RectTransform;
    }
}
