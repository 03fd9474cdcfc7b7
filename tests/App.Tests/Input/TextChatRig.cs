using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Orbisvale.App.Tests.Data;

namespace Orbisvale.App.Tests.Input;

/// <summary>
/// The text chat as the app composes it, headless: "Demo Scene" as its builder makes it, without the
/// panels that cover the screen at start. Each opened contact's controller talks to a
/// <see cref="RecordingService"/> instead of the network.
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

    /// <summary>Builds the scene the app ships (without its covering panels), with this rig's economy, and runs its first frame.</summary>
    protected void BuildApp(Action? beforeWake = null)
    {
        // Start-up notices are process-wide: one left by another test would put its bar over this scene.
        StartupNotices.Clear();
        LoadScene(() =>
        {
            var app = DemoScene.Build(withPanels: false);
            Canvas = app.Canvas;
            Chat = app.Chat;
            Viewport = app.Chat._viewport!;
            Header = app.Header;
            Bar = app.Bar;
            Contacts = app.Contacts;
            Stores = app.Stores;
            Analytics = app.Analytics;
            Economy.ApplyTo(Stores.Profile);
            Economy.ApplyTo(Stores.Costs);
            beforeWake?.Invoke();
        });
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
        Assert.True(Bounded.Result(Analytics.Client!.FlushAsync(TimeSpan.FromSeconds(10)), "the analytics flush"));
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
