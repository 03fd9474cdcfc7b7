using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// "Demo Scene": the stores, the text character registry, the bubble pool and the chat screen, with a
/// plain start screen over it (in the contacts screen's place) that opens a contact's chat.
/// Sizes are canvas units of the 1080x2340 reference (<see cref="UITheme"/>).
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo Scene";

    /// <summary>The same scene, opening Mia's chat and sending one message by itself (for screenshots).</summary>
    public const string ChatDemoName = "Chat Demo";

    public const string ChatDemoMessage = "Hi, I'm Sam";

    public const float HeaderHeight = 210;
    public const float InputBarHeight = 180;
    public const float BubbleMaxTextWidth = 690;
    public const int PoolSize = 12;

    public static void Register()
    {
        SceneManager.Register(Name, scene => Build(scene));
        SceneManager.Register(ChatDemoName, scene =>
        {
            var screen = Build(scene);
            // Not on the start screen: opening the chat hides it, which would end the routine.
            var auto = new SceneObject("Auto Chat").AddComponent<AutoChat>();
            auto._startScreen = screen;
            auto._contactName = "Mia";
            auto._message = ChatDemoMessage;
        });
    }

    /// <summary>Builds every object of the scene; returns the start screen.</summary>
    public static StartScreen Build(Scene scene)
    {
        var contacts = ContactsDataScriptable.Load();

        var stores = new SceneObject("Data Manager");
        stores.AddComponent<DataManager>()._baseData = contacts;
        new SceneObject("Analytics Manager").AddComponent<AnalyticsManager>();
        new SceneObject("Text Characters").AddComponent<NPCTextManager>();

        var pooler = new SceneObject("Object Pooler").AddComponent<ObjectPooler>();
        pooler.Pools.Add(new Pool("ChatBoxMe", ChatBubbleTemplates.Create("ChatBoxMe", mine: true), PoolSize));
        pooler.Pools.Add(new Pool("ChatBoxOther", ChatBubbleTemplates.Create("ChatBoxOther", mine: false), PoolSize));
        // The voice bubbles' pools (AudioBoxMe, AudioBoxOther) join with the voice message bubble.

        var canvas = UIFactory.CreateCanvas();
        canvas.MaxAspect = ShellTheme.MaxAspect;
        var root = canvas.Transform;
        UIFactory.CreateImage("Background", root, UITheme.Background).RectTransform.Stretch();

        var chat = BuildChatScreen(root);
        var start = BuildStartScreen(root, contacts);
        chat._contactsScreen = start.RectTransform();

        // Message input with prompts, contacts list and chat header (they replace the stand-ins above).
        InputBarBuilder.Build(chat.Transform);
        ContactsScreenBuilder.Build(root, chat);
        ChatHeaderBuilder.AttachTo(chat.Transform);

        // The shell's part: profile and costs, points counters, daily rewards, intro panel.
        ShellComposition.AddTo(scene, contacts);
        return start;
    }

    private static ChatManager BuildChatScreen(Transform parent)
    {
        var screen = UIFactory.CreateRect("Chat Screen", parent).Stretch();
        var manager = screen.SceneObject.AddComponent<ChatManager>();
        manager._testMessage = "This is a test message.";

        var scroll = UIFactory.CreateScrollView("Scroll View", screen);
        scroll.RectTransform.Stretch(0, 0, HeaderHeight, InputBarHeight);
        manager._scrollRect = scroll;
        manager._viewport = scroll.Viewport;
        manager._chatContainer = scroll.Content;

        var hint = UIFactory.CreateRect("Empty Chat Hint", screen).Stretch(UITheme.Unit * 6, UITheme.Unit * 6, HeaderHeight + UITheme.Unit * 8, InputBarHeight);
        var hintTitle = UIFactory.CreateText("Hint Title", hint, "", UITheme.BodySize, UITheme.TextPrimary, TextAnchor.UpperCenter);
        hintTitle.FontStyle = FontStyle.Bold;
        hintTitle.RaycastTarget = false;
        hintTitle.RectTransform.TopBar(120);
        var hintLine = UIFactory.CreateText("Hint Line", hint, "", UITheme.SmallSize, UITheme.TextSecondary, TextAnchor.UpperCenter);
        hintLine.RaycastTarget = false;
        hintLine.RectTransform.TopBar(200, 130);
        var emptyHint = screen.SceneObject.AddComponent<EmptyChatHint>();
        emptyHint._chat = manager;
        emptyHint._panel = hint.SceneObject;
        emptyHint._title = hintTitle;
        emptyHint._line = hintLine;
        hint.SceneObject.SetActive(false);

        var header = UIFactory.CreateImage("Header", screen, UITheme.Surface);
        header.RectTransform.TopBar(HeaderHeight);
        var back = UIFactory.CreateButton("Back Button", header.Transform, "‹", UITheme.Surface, UITheme.TextPrimary);
        back.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(UITheme.ControlHeight, UITheme.ControlHeight), new Vector2(UITheme.Unit, 0));
        back.GetComponentInChildren<Text>()!.FontSize = 96;
        manager._backButton = back;

        var avatar = UIFactory.CreateImage("Avatar", header.Transform, Color.White);
        avatar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(132, 132), new Vector2(UITheme.Unit * 7, 0));
        avatar.RaycastTarget = false;
        var name = UIFactory.CreateText("Contact Name", header.Transform, "", 56, UITheme.TextPrimary, TextAnchor.LowerLeft);
        name.FontStyle = FontStyle.Bold;
        name.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(700, 72), new Vector2(UITheme.Unit * 14, 8), new Vector2(0, 0));
        var status = UIFactory.CreateText("Status", header.Transform, "online", UITheme.SmallSize, UITheme.TextSecondary, TextAnchor.UpperLeft);
        status.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(700, 56), new Vector2(UITheme.Unit * 14, -4), new Vector2(0, 1));
        status.HorizontalOverflow = HorizontalWrapMode.Overflow;
        status.SceneObject.AddComponent<ServiceStatusLabel>()._label = status;
        var typing = UIFactory.CreateText("Typing Line", header.Transform, "", UITheme.SmallSize, UITheme.Accent, TextAnchor.UpperLeft);
        typing.FontStyle = FontStyle.Italic;
        typing.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(700, 56), new Vector2(UITheme.Unit * 14, -4), new Vector2(0, 1));
        var indicator = typing.SceneObject.AddComponent<TypingInformation>();
        indicator._text = typing;
        indicator._statusText = status;

        var bar = UIFactory.CreateImage("Input Bar", screen, UITheme.Surface);
        bar.RectTransform.TopBar(InputBarHeight, bottom: true);
        var field = UIFactory.CreateInputField("Message Field", bar.Transform);
        field.RectTransform.Stretch(UITheme.Unit, UITheme.ControlHeight + UITheme.Unit * 2, UITheme.Unit, UITheme.Unit);
        var send = UIFactory.CreateButton("Send Button", bar.Transform, "➤");
        send.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(UITheme.ControlHeight, UITheme.ControlHeight), new Vector2(-UITheme.Unit, 0));
        var messageBar = bar.SceneObject.AddComponent<PlainMessageBar>();
        messageBar._field = field;
        messageBar._sendButton = send;

        // Over the bottom of the conversation, just above the input bar.
        var notice = UIFactory.CreateImage("Out Of Points Notice", screen, UITheme.SurfaceRaised, UITheme.CornerRadius);
        notice.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1000, 300), new Vector2(0, InputBarHeight + UITheme.Unit * 2), new Vector2(0.5f, 0));
        var noticeText = UIFactory.CreateText("Notice Text", notice.Transform, "", UITheme.SmallSize, UITheme.TextPrimary, TextAnchor.UpperLeft);
        noticeText.RaycastTarget = false;
        noticeText.RectTransform.Stretch(UITheme.Unit * 3, UITheme.Unit * 3, UITheme.Unit * 2, 130);
        var getPoints = UIFactory.CreateButton("Get Points Button", notice.Transform, "Get points");
        getPoints.RectTransform.Place(new Vector2(1, 0), new Vector2(360, 100), new Vector2(-UITheme.Unit * 3, UITheme.Unit * 2), new Vector2(1, 0));
        var noticeBehaviour = screen.SceneObject.AddComponent<OutOfPointsNotice>();
        noticeBehaviour._panel = notice.SceneObject;
        noticeBehaviour._text = noticeText;
        noticeBehaviour._getPointsButton = getPoints;

        var opened = screen.SceneObject.AddComponent<OpenedContactHeader>();
        opened._name = name;
        opened._avatar = avatar;
        return manager;
    }

    private static StartScreen BuildStartScreen(Transform parent, ContactsDataScriptable contacts)
    {
        var panel = UIFactory.CreateImage("Start Screen", parent, UITheme.Background);
        panel.RectTransform.Stretch();
        var start = panel.SceneObject.AddComponent<StartScreen>();

        var title = UIFactory.CreateText("Title", panel.Transform, "Orbisvale", UITheme.TitleSize * 1.5f, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.TopBar(140, 260);
        var subtitle = UIFactory.CreateText("Subtitle", panel.Transform, "Your companions are waiting", UITheme.BodySize, UITheme.TextSecondary, TextAnchor.MiddleCenter);
        subtitle.RectTransform.TopBar(80, 410);

        var mia = contacts.contacts.Find(c => c.ContactName == "Mia") ?? contacts.contacts.FirstOrDefault();
        if (mia is null)
            return start;

        var card = UIFactory.CreateImage("Contact Card", panel.Transform, UITheme.Surface, UITheme.CornerRadius);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(840, 900), new Vector2(0, -40));
        var portrait = UIFactory.CreateImage("Portrait", card.Transform, Color.White);
        portrait.Sprite = mia.ProfilePicture as Sprite;
        portrait.PreserveAspect = true;
        portrait.RaycastTarget = false;
        portrait.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(360, 360), new Vector2(0, -UITheme.Unit * 3));
        var name = UIFactory.CreateText("Name", card.Transform, mia.ContactName, UITheme.TitleSize, UITheme.TextPrimary, TextAnchor.MiddleCenter);
        name.FontStyle = FontStyle.Bold;
        name.RectTransform.TopBar(90, 460);
        var open = UIFactory.CreateButton("Open Chat Button", card.Transform, "Chat with " + mia.ContactName);
        open.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(600, UITheme.ControlHeight), new Vector2(0, UITheme.Unit * 4));
        start._openButton = open;
        start._contactName = mia.ContactName;
        return start;
    }

    private static RectTransform RectTransform(this Behaviour b) => (RectTransform)b.Transform;
}
