using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// What the shell adds to "Demo Scene" beside its stores: the two points counters, the daily rewards
/// panel and the intro panel.
/// Called by the scene's builder after the contacts and chat screens exist, with the slots those screens
/// leave for the counters.
/// </summary>
public static class ShellComposition
{
    /// <summary>Where the chat screen's header leaves room for its counter (the header's right end without one).</summary>
    public const string ChatCounterSlot = "Chat Counter Slot";

    /// <summary>Setting that shows the debug display naming the elements under a tap.</summary>
    public const string HitDisplaySetting = "Debug:HitDisplay";

    public sealed record Created(UserDataManager Profile, InteractionsCostManager Costs, InteractionPointsUI ContactsCounter,
        InteractionPointsUI ChatCounter, DailyRewardsUI? Rewards, IntroPanelUI? Intro, DailyRewardsDataManager Calendar);

    /// <summary>
    /// Adds the shell to the scene being built, its counters stretched over the slots the contacts screen
    /// and the chat header leave. <paramref name="withPanels"/>: the daily rewards and intro panels, which
    /// cover the screen at the app's start (the rewards panel is built either way, hidden).
    /// </summary>
    public static Created AddTo(ContactsDataScriptable contacts, ChatPointsSettings points, DataStores.Created stores,
        RectTransform contactsCounterSlot, RectTransform chatCounterSlot, bool withPanels)
    {
        // The profile outlives scene loads: built again (back from the room), the scene's copy gives way to
        // the one already running, which then drives these counters and shows its points on them at once.
        var profile = UserDataManager.Instance ?? stores.Profile;
        var contactsCounter = CounterIn(contactsCounterSlot, "Contacts Points Counter");
        var chatCounter = CounterIn(chatCounterSlot, "Chat Points Counter");
        profile.interactionPointsUIContacts = contactsCounter;
        profile.interactionPointsUIChat = chatCounter;
        if (!ReferenceEquals(profile, stores.Profile))
        {
            contactsCounter.SetCurrentPoints(profile.CurrentPoints, 0);
            chatCounter.SetCurrentPoints(profile.CurrentPoints, 0);
        }

        // The rewards panel is always there (hidden until asked for): the counters and the out-of-points
        // notice open it on every screen, also after the room. Only the app's own start shows it unasked.
        DailyRewardsUI? rewards = RewardsPanelBuilder.Build(points);
        stores.Rewards.openPanelWhenLoaded = withPanels;
        IntroPanelUI? intro = null;
        if (withPanels)
        {
            intro = IntroPanelBuilder.Build(Resources.Load<IntroSettings>(IntroSettings.ResourcePath) ?? new IntroSettings(),
                contacts.contacts.Select(c => c.ProfilePicture).ToList());
            AddQuitButton(intro);
        }
        // What went wrong at start-up (the service, the data folder) shows over every screen.
        StartupNoticeBuilder.Build();

        if (string.Equals(AppConfiguration.Current[HitDisplaySetting], "true", StringComparison.OrdinalIgnoreCase))
            AddHitDisplay();

        UIFactory.EnsureEventSystem();
        return new Created(profile, stores.Costs, contactsCounter, chatCounter, rewards, intro, stores.Rewards);
    }

    /// <summary>The quit button sits in the intro's corner, hidden: nothing in the app shows it yet.</summary>
    private static void AddQuitButton(IntroPanelUI intro)
    {
        var button = UIFactory.CreateTextButton("Quit Button", intro.Transform, "Quit", UITheme.SurfaceRaised, UITheme.TextSecondary, AppTheme.ShellCaptionSize, AppTheme.SmallRadius);
        button.RectTransform.Place(new Vector2(1, 1), new Vector2(192, 96), new Vector2(-48, -48));
        var quit = new SceneObject("Quit").AddComponent<QuitButton>();
        quit._button = button;
    }

    private static void AddHitDisplay()
    {
        var canvas = UIFactory.CreateOverlayCanvas("Hit Display", 2000, AppTheme.MaxAspect);
        var label = UIFactory.CreateText("Hits", canvas.Transform, "", AppTheme.ShellCaptionSize, AppTheme.Gold, Orbisvale.Engine.UI.Typography.TextAnchor.LowerLeft);
        label.RectTransform.Stretch(24, 24, 24, 24);
        var logger = label.SceneObject.AddComponent<LoggerUI>();
        logger._text = label;
    }

    /// <summary>A counter stretched over its slot.</summary>
    private static InteractionPointsUI CounterIn(RectTransform slot, string counterName)
    {
        var counter = PointsCounterBuilder.Build(slot, counterName);
        ((RectTransform)counter.Transform).Stretch();
        return counter;
    }
}
