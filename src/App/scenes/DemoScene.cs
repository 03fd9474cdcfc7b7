using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// "Demo Scene": the stores, the text character registry, the bubble pool, the chat screen (header,
/// conversation, input bar with prompts), the contacts screen over it, and the shell's counters and
/// panels. Every screen is built once, here, by its builder; the slots the screens leave for the
/// counters are handed on directly. Sizes are canvas units of the 1080x2340 reference (<see cref="UITheme"/>).
/// </summary>
public static class DemoScene
{
    public const string Name = SceneLoaderUI.MainSceneName;

    /// <summary>The same scene, opening Mia's chat and sending one message by itself (for screenshots).</summary>
    public const string ChatDemoName = "Chat Demo";

    public const string ChatDemoMessage = "Hi, I'm Sam";

    /// <summary>What the scene is made of, for those who drive it (tests, benchmarks).</summary>
    public sealed record Created(Canvas Canvas, DataStores.Created Stores, AnalyticsManager Analytics, ChatManager Chat,
        ChatHeaderBuilder.Created Header, InputBarBuilder.Created Bar, ContactsScreenBuilder.Created Contacts, ShellComposition.Created Shell);

    public const float HeaderHeight = ChatHeaderBuilder.HeaderHeight;
    public const float InputBarHeight = InputBarBuilder.BarHeight;
    public const float BubbleMaxTextWidth = 690;
    public const int PoolSize = 12;

    // The start panels greet the app's start: coming back to the contacts later in the run (from the room)
    // shows the contacts, not the welcome again.
    private static bool _startPanelsShown;

    static DemoScene() => EngineLoop.EngineReset += () => _startPanelsShown = false;

    public static void Register()
    {
        SceneManager.Register(Name, _ =>
        {
            Build(withPanels: !_startPanelsShown);
            _startPanelsShown = true;
        });
        SceneManager.Register(ChatDemoName, _ =>
        {
            Build(withPanels: false);
            var auto = new SceneObject("Auto Chat").AddComponent<AutoChat>();
            auto._contactName = "Mia";
            auto._message = ChatDemoMessage;
        });
    }

    /// <summary>
    /// Builds every object of the scene. <paramref name="withPanels"/>: the panels that cover the screen
    /// (daily rewards, intro), which belong to the app's own start, not to variants that open a chat by
    /// themselves.
    /// </summary>
    public static Created Build(bool withPanels)
    {
        var contacts = ContactsDataScriptable.Load();
        var points = ChatPointsSettings.Load();
        var stores = DataStores.Build(contacts, points);
        var analytics = new SceneObject("Analytics Manager").AddComponent<AnalyticsManager>();

        var pooler = new SceneObject("Object Pooler").AddComponent<ObjectPooler>();
        pooler.Pools.Add(new Pool("ChatBoxMe", ChatBubbleTemplates.Create("ChatBoxMe", mine: true), PoolSize));
        pooler.Pools.Add(new Pool("ChatBoxOther", ChatBubbleTemplates.Create("ChatBoxOther", mine: false), PoolSize));
        VoiceControlsBuilder.AddPools(pooler, PoolSize);
        VoiceControlsBuilder.AddServices();

        var canvas = UIFactory.CreateCanvas();
        canvas.MaxAspect = AppTheme.MaxAspect;
        var root = canvas.Transform;
        var background = UIFactory.CreateGradient("Background", root, AppTheme.BackdropTop, AppTheme.BackdropBottom, raycastTarget: true);

        var chat = BuildChatScreen(root, background, out var header);
        var bar = InputBarBuilder.Build(chat.Transform);
        VoiceControlsBuilder.AttachTo(chat, bar);
        var contactsScreen = ContactsScreenBuilder.Build(root, chat);

        // The characters' bodies: spawner, loading overlay and (with the panels) the start-up download screen.
        var fetchable = CharacterContentBuilder.AddTo(root, chat, withPanels);
        var call = VideoCallBuilder.AddTo(root, chat, fetchable, contacts);
        // The call's cross-fade starts from the screen as it was: the frames are kept where a call can begin or end.
        chat.SceneObject.AddComponent<CallCrossFade>()._chat = chat;
        ChatBodyBuilder.AddTo(chat, fetchable, call.Camera);

        // The shell's part: points counters, daily rewards, intro panel.
        var shell = ShellComposition.AddTo(contacts, points, stores, contactsScreen.CounterSlot, header.CounterSlot, withPanels);
        return new Created(canvas, stores, analytics, chat, header, bar, contactsScreen, shell);
    }

    private static ChatManager BuildChatScreen(Transform parent, Graphic background, out ChatHeaderBuilder.Created header)
    {
        var screen = UIFactory.CreateRect("Chat Screen", parent).Stretch();
        var manager = screen.SceneObject.AddComponent<ChatManager>();
        manager._testMessage = "This is a test message.";

        // Under the conversation: the body shows through it, the scrim keeps the text readable.
        var scrim = UIFactory.CreateGradient("Body Scrim", screen, AppTheme.BodyScrimTop, AppTheme.BodyScrimBottom);
        scrim.Color = Color.White.WithAlpha(0f);
        var backdrop = screen.SceneObject.AddComponent<ChatBackdrop>();
        backdrop._backdrop = background;
        backdrop._scrim = scrim;

        var scroll = UIFactory.CreateScrollView("Scroll View", screen);
        scroll.RectTransform.Stretch(0, 0, HeaderHeight, InputBarHeight);
        // See-through: the backdrop (or the body and its scrim) is behind it.
        if (scroll.GetComponent<Image>() is { } viewBack) viewBack.Color = Color.White.WithAlpha(0f);
        manager._scrollRect = scroll;
        manager._viewport = scroll.Viewport;
        manager._chatContainer = scroll.Content;

        var hint = UIFactory.CreateRect("Empty Chat Hint", screen).Stretch(UITheme.Unit * 6, UITheme.Unit * 6, HeaderHeight + UITheme.Unit * 8, InputBarHeight);
        // A card of its own: the hint stays readable over the body's hair and face.
        var hintCard = UIFactory.CreateImage("Hint Card", hint, UITheme.Surface.WithAlpha(0.78f), UITheme.CornerRadius);
        hintCard.RaycastTarget = false;
        hintCard.RectTransform.TopBar(380, -UITheme.Unit * 2, left: -UITheme.Unit * 2, right: -UITheme.Unit * 2);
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

        header = ChatHeaderBuilder.Build(screen, manager);
        header.Status.HorizontalOverflow = HorizontalWrapMode.Overflow;
        header.Status.SceneObject.AddComponent<ServiceStatusLabel>()._label = header.Status;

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

        return manager;
    }
}
