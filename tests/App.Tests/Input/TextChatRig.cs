using System.Numerics;
using Orbisvale.App.Tests.Data;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Input;

/// <summary>
/// The text chat as the app composes it, headless: a canvas with the chat screen (header, conversation
/// viewport, input bar with prompts), the contacts screen over it, the stores and a bubble pool. Each
/// opened contact's controller talks to a <see cref="RecordingService"/> instead of the network.
/// </summary>
public abstract class TextChatRig : HeadlessTest
{
    protected Canvas Canvas = null!;
    protected ChatManager Chat = null!;
    protected RectTransform Viewport = null!;
    protected InputBarBuilder.Created Bar = null!;
    protected ChatHeaderBuilder.Created Header = null!;
    protected ContactsScreenBuilder.Created Contacts = null!;
    protected DataStores.Created Stores = null!;
    protected AnalyticsManager Analytics = null!;
    protected readonly Dictionary<string, RecordingService> Services = new(StringComparer.Ordinal);

    protected static readonly ChatPointsSettings Economy = new()
    {
        InitialInteractionPoints = 100,
        TextMessageCost = 5,
    };

    protected InputQuorinText Input => Bar.Input;
    protected UserDataManager Profile => Stores.Profile;

    /// <summary>Builds the scene and runs its first frame.</summary>
    protected void BuildApp(Action? beforeWake = null)
    {
        LoadScene(() =>
        {
            Canvas = UIFactory.CreateCanvas("Canvas");
            var chatScreen = UIFactory.CreateImage("Chat Screen", Canvas.Transform, UITheme.Background).RectTransform.Fill();
            float s = ChatUiScale.UnitsPerPoint(chatScreen);

            var chatObject = new SceneObject("Chat Manager");
            Chat = chatObject.AddComponent<ChatManager>();
            Viewport = UIFactory.CreateRect("Conversation", chatScreen)
                .Fill(0, 0, ChatHeaderBuilder.HeaderHeight * s, InputBarBuilder.BarHeight * s);
            var column = UIFactory.CreateRect("Column", Viewport);
            column.SceneObject.AddComponent<VerticalLayoutGroup>();
            Chat._viewport = Viewport;
            Chat._chatContainer = column;

            var pooler = new SceneObject("Pool").AddComponent<ObjectPooler>();
            pooler.Pools.Add(new Pool("ChatBoxMe", BubbleTemplate("Me"), 4));
            pooler.Pools.Add(new Pool("ChatBoxOther", BubbleTemplate("Other"), 4));

            Header = ChatHeaderBuilder.Build(chatScreen, Chat);
            Bar = InputBarBuilder.Build(chatScreen);
            Contacts = ContactsScreenBuilder.Build(Canvas.Transform, Chat);
            Stores = DataStores.Build(ContactsDataScriptable.Load(), Economy);
            Analytics = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
            beforeWake?.Invoke();
        });
    }

    private static SceneObject BubbleTemplate(string side)
    {
        var template = SceneObject.CreateTemplate<RectTransform>("Bubble " + side);
        var text = UIFactory.CreateText("Text", template.Transform, "");
        var box = template.AddComponent<ChatBox>();
        box._textDisplay = text;
        return template;
    }

    protected ContactButton Row(string name) =>
        Contacts.List.contactButtons.Single(b => b.AsociatedName == name);

    /// <summary>Opens a contact's chat through its row, as a click does.</summary>
    protected RecordingService Open(string name)
    {
        Row(name)._contactButton!.onClick.Invoke();
        return AttachService();
    }

    /// <summary>Gives the current controller a recording client before its first frame.</summary>
    protected RecordingService AttachService()
    {
        var npc = NPCTextManager.instance!.CURRENT_NPC!;
        if (!Services.TryGetValue(npc.characterId, out var service))
        {
            service = new RecordingService();
            Services[npc.characterId] = service;
            npc._service ??= service;
        }
        Host.Step();
        return service;
    }

    /// <summary>Messages the store holds for a contact, oldest first, with their side.</summary>
    protected List<(string Text, bool FromPlayer)> Stored(string name) =>
        Stores.Contacts.ListOfContacts.Contacts.Single(c => c.ContactName == name)
            .AllMessages.Select(m => (m.MessageContent, m.MessageFromPlayer)).ToList();

    /// <summary>The analytics events sent so far, as the service would receive them.</summary>
    protected List<System.Text.Json.JsonElement> Events()
    {
        Assert.True(Analytics.Client!.FlushAsync(TimeSpan.FromSeconds(10)).Result);
        var path = PathOf(AnalyticsManager.FileName);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];
    }

    /// <summary>The resource events that spent points on text messages, by amount.</summary>
    protected List<double> TextSpending() =>
        Events().Where(e => e.GetProperty("kind").GetString() == "resource" && e.GetProperty("itemType").GetString() == "TextMessage")
            .Select(e => e.GetProperty("amount").GetDouble()).ToList();

    protected void Type(string text)
    {
        Bar.Field.ActivateInputField();
        InputQueue.Type(text);
        Host.Step();
    }

    protected void Press(KeyCode key, bool shift = false)
    {
        // Shift stays held through the frame that sees the key, as a person's hand does.
        if (shift) InputQueue.KeyDown(KeyCode.LeftShift);
        InputQueue.KeyTap(key);
        Host.Step();
        if (shift)
        {
            InputQueue.KeyUp(KeyCode.LeftShift);
            Host.Step();
        }
    }

    protected static Vector2 AnchoredOf(RectTransform r) => r.AnchoredPosition;
}
