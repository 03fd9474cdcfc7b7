/*
 * Runs the whole chat app headlessly through two scenarios: a new user's first session followed by
 * a second start on the same data folder, and a keyboard-only pass through the opening panels. The
 * constructor brings up the embedded conversation server, StartApp then registers the scenes and
 * steps the host past the splash, and Dispose shuts the server down before the base class cleans
 * up. Input goes through Hands, while results are read from live components, static managers and
 * the saved files. The endpoint is static, so a restart within a test has to go in order:
 * Shutdown, Restart, StartServer, StartApp.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Orbisvale.App.Tests.Data;

namespace Orbisvale.App.Tests.Shell;

/// <summary>
/// The whole text chat, headless, on a fresh data folder: the app's own scenes as the executable
/// registers them, the embedded conversation server on loopback, and a user who only taps and types.
/// </summary>
public sealed class EndToEndTests : HeadlessTest
{
    private const string Message = "Hello Alex, what are you up to today?";
    /// <summary>
    /// Built anew on each access, so it takes whatever Host is at that moment, also after Restart.
    /// </summary>
    private UserHands Hands => new(Host);

    public EndToEndTests()
    {
        StartServer();
    }

    /// <summary>
    /// The only setting supplied is the one that selects the embedded server, so the choice of
    /// endpoint does not depend on a settings file or the environment. The first test calls this
    /// again after its shutdown.
    /// </summary>
    private static void StartServer() =>
        ConversationEndpoint.Initialize(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [ConversationEndpoint.EndpointSetting] = ConversationEndpoint.Embedded })
            .Build());

    /// <summary>
    /// The endpoint and the notices are static and would otherwise outlive this instance and reach
    /// the next test.
    /// </summary>
    public override void Dispose()
    {
        ConversationEndpoint.Shutdown();
        StartupNotices.Clear();
        base.Dispose();
    }

    /// <summary>Starts the app as the executable does and waits until the splash has gone.</summary>
    private void StartApp()
    {
        Program.RegisterScenes();
        Host.LoadScene(SplashScene.Name);
        // Both conditions must hold in the same check: the splash scene is gone and the main scene
        // is loaded. RunUntil gives up after 30 s and returns false, which fails the assert with
        // its message.
        Assert.True(Host.RunUntil(() => SceneManager.GetSceneByName(SplashScene.Name) is null
                                        && SceneManager.GetSceneByName(SceneLoaderUI.MainSceneName) is { IsLoaded: true }, 30f),
            "the splash never gave way to the main scene");
        Host.RunFor(0.2f);
    }

    /// <summary>
    /// Inactive objects count too, because a panel may be hidden when a test asks for it. A missing
    /// component throws with its type name instead of causing a null reference later.
    /// </summary>
    private static T One<T>() where T : Component =>
        EngineObject.FindFirstObjectByType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the app");

    private void CloseIntro()
    {
        var intro = One<IntroPanelUI>();
        Assert.True(intro.SceneObject.ActiveInHierarchy, "the intro panel is not shown");
        Hands.Click(intro._closeButton!);
        Assert.True(Host.RunUntil(() => !intro.SceneObject.ActiveInHierarchy, 5f), "the intro panel did not close");
    }

    /// <summary>
    /// Single makes a missing contact, or two rows with the same name, fail here rather than
    /// picking one.
    /// </summary>
    private ContactButton Row(string name) =>
        EngineObject.FindObjectsByType<ContactButton>().Single(r => r.AsociatedName == name);

    private void OpenChat(string name)
    {
        Hands.Click(Row(name)._contactButton!);
        Host.RunFor(0.3f);
        Assert.Equal(name, DataManager.instance!.CurrentContact);
    }

    /// <summary>
    /// Reads the points from the file on disk, not from UserDataManager, so a comparison with it
    /// proves that the balance was saved.
    /// </summary>
    private string UserDataBalance()
    {
        using var file = File.OpenRead(PathOf(UserDataManager.FileName));
        return UserDataFile.Read(file).OwnedPoints.ToString(CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_new_user_claims_day_one_chats_with_Alex_and_finds_it_all_again_on_the_next_start()
    {
        StartApp();
        var points = ChatPointsSettings.Load();
        var profile = UserDataManager.Instance!;
        // The expected balance, kept in step with each action rather than copied from the app:
        // initial points, plus the day 1 reward, minus the cost of one text. With 100, 20 and 5,
        // for instance, it would go 100, 120, 115.
        int balance = points.InitialInteractionPoints;
        Assert.Equal(balance, profile.currentInteractionPoints);

        // The rewards panel waits under the intro; day 1 is claimable, and the panel can be left before.
        CloseIntro();
        var rewards = One<DailyRewardsUI>();
        Assert.True(rewards._rewardsPanel!.ActiveInHierarchy, "the rewards panel did not open on the first start");
        Assert.True(rewards._closeDailyRewardsBtn!.SceneObject.ActiveInHierarchy);
        Hands.Click(rewards._rewardsSlots[0]._claimButton!);
        // Days count from zero here: RewardPoints(0) belongs to the same day as _rewardsSlots[0],
        // claimed just above.
        balance += points.RewardPoints(0);
        Assert.Equal(balance, profile.currentInteractionPoints);
        Hands.Click(rewards._closeDailyRewardsBtn!);
        Assert.False(rewards._rewardsPanel.ActiveInHierarchy);

        var contactsCounter = (InteractionPointsUI)profile.interactionPointsUIContacts!;
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), contactsCounter._currentPointsReadout!.text);

        OpenChat("Alex");
        var input = One<InputQuorinText>();
        Hands.Click(input._inputField!);
        Hands.Type(Message);
        Hands.Press(KeyCode.Return);
        balance -= One<InteractionsCostManager>().TextMessageCost;
        Assert.Equal(balance, profile.currentInteractionPoints);
        var chatCounter = (InteractionPointsUI)profile.interactionPointsUIChat!;
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), chatCounter._currentPointsReadout!.text);

        var chat = ChatManager.Instance!;
        Assert.True(Host.RunUntil(() => chat.messagesListMe.Count == 1, 5f), "the message bubble did not appear");
        var npc = NPCTextManager.instance!.CURRENT_NPC!;
        bool typing = false, finished = false;
        // The flags only catch events raised after these lines, so both handlers are attached
        // before the host is run on to wait for the reply.
        npc.Typing += (_, _) => typing = true;
        npc.FinishedTyping += (_, _) => finished = true;
        Assert.True(Host.RunUntil(() => finished, 60f), "the reply was never typed out");
        Assert.True(typing);
        Assert.NotEmpty(chat.messagesListOther);
        var replies = chat.messagesListOther.Select(b => b.GetComponentInChildren<ChatBox>(true)!).ToList();

        // The files hold the conversation and the balance.
        var saved = JsonDocument.Parse(File.ReadAllText(PathOf("contacts_saved.json"))).RootElement;
        var alex = saved.GetProperty("Contacts").EnumerateArray().Single(c => c.GetProperty("ContactName").GetString() == "Alex");
        var history = alex.GetProperty("AllMessages").EnumerateArray().ToList();
        // A reply may be split over several bubbles, each stored as its own message: three bubbles
        // would give four entries, the user's message first.
        Assert.Equal(1 + replies.Count, history.Count);
        Assert.Equal(Message, history[0].GetProperty("MessageContent").GetString());
        Assert.True(history[0].GetProperty("MessageFromPlayer").GetBoolean());
        Assert.All(history.Skip(1), m => Assert.False(m.GetProperty("MessageFromPlayer").GetBoolean()));
        Assert.All(history.Skip(1), m => Assert.False(string.IsNullOrWhiteSpace(m.GetProperty("MessageContent").GetString())));
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), UserDataBalance());
        var replyTexts = history.Skip(1).Select(m => m.GetProperty("MessageContent").GetString()!).ToList();

        // A second start on the same folder: the balance, no rewards panel, and Alex's history.
        ConversationEndpoint.Shutdown();
        // The endpoint is shut down first and started again afterwards, so what the second start
        // shows has to come from the data folder.
        Restart();
        StartServer();
        StartApp();
        Assert.Equal(balance, UserDataManager.Instance!.currentInteractionPoints);
        CloseIntro();
        Assert.False(One<DailyRewardsUI>()._rewardsPanel!.ActiveInHierarchy, "the rewards panel opened again on the same day");
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), ((InteractionPointsUI)UserDataManager.Instance.interactionPointsUIContacts!)._currentPointsReadout!.text);
        // The contact row previews the latest message, so it must contain the last of the reply's
        // texts.
        Assert.Contains(replyTexts[^1], Row("Alex")._lastMessageReadout!.text);

        OpenChat("Alex");
        // Fetched again, since the earlier reference was taken from the run before the restart.
        chat = ChatManager.Instance!;
        Host.RunFor(0.3f);
        Assert.Single(chat.messagesListMe);
        Assert.Equal(replyTexts.Count, chat.messagesListOther.Count);
    }

    [Fact]
    public void The_keyboard_alone_gets_past_the_intro_and_the_rewards()
    {
        StartApp();
        var intro = One<IntroPanelUI>();
        var rewards = One<DailyRewardsUI>();
        int balance = UserDataManager.Instance!.currentInteractionPoints;

        // Tab stays on the intro, the panel on top, instead of walking into what it covers.
        for (int i = 0; i < 3; i++)
        {
            // Repeated so that the selection is checked after it has moved on from its first stop,
            // where a leak to the covered panel could show.
            Hands.Press(KeyCode.Tab);
            Assert.True(EventSystem.Current!.CurrentSelectedGameObject!.Transform.IsChildOf(intro.Transform),
                $"Tab reached {EventSystem.Current.CurrentSelectedGameObject.Name} under the intro");
        }
        Hands.Press(KeyCode.Return);
        Assert.True(Host.RunUntil(() => !intro.SceneObject.ActiveInHierarchy, 5f), "Enter did not close the intro");

        Host.RunFor(0.1f);
        // Closing the intro must hand the selection to the rewards panel, because the next Enter
        // claims day 1 without a Tab or a click.
        Assert.True(EventSystem.Current!.CurrentSelectedGameObject!.Transform.IsChildOf(rewards._rewardsPanel!.Transform));
        Hands.Press(KeyCode.Return);
        Assert.Equal(balance + ChatPointsSettings.Load().RewardPoints(0), UserDataManager.Instance.currentInteractionPoints);

        Hands.Press(KeyCode.Escape);
        Assert.False(rewards._rewardsPanel.ActiveInHierarchy, "Escape did not close the rewards panel once day 1 was claimed");
    }
}
