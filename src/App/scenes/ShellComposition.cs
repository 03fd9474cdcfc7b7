using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// What the shell adds to "Demo Scene": the profile and cost stores with the editor data of the points
/// economy, the two points counters, the daily rewards panel with its calendar store, and the intro panel.
/// Called by the scene's builder after the contacts and chat screens exist, so the counters can go into
/// the slots those screens leave for them.
/// </summary>
public static class ShellComposition
{
    /// <summary>Where the contacts screen leaves room for its counter.</summary>
    public const string ContactsCounterSlot = "Counter Slot";

    /// <summary>Where the chat screen's header leaves room for its counter (the header's right end without one).</summary>
    public const string ChatCounterSlot = "Chat Counter Slot";

    /// <summary>Setting that shows the debug display naming the elements under a tap.</summary>
    public const string HitDisplaySetting = "Debug:HitDisplay";

    public sealed record Created(UserDataManager Profile, InteractionsCostManager Costs, InteractionPointsUI ContactsCounter,
        InteractionPointsUI ChatCounter, DailyRewardsUI? Rewards, IntroPanelUI? Intro, DailyRewardsDataManager Calendar);

    public static Created AddTo(Scene scene, ContactsDataScriptable contacts)
    {
        var points = ChatPointsSettings.Load();

        // Another builder may have made a store already; a second one would destroy itself on waking.
        var profile = Existing<UserDataManager>() ?? new SceneObject("User Data Manager").AddComponent<UserDataManager>();
        points.ApplyTo(profile);
        var costs = Existing<InteractionsCostManager>() ?? new SceneObject("Interactions Cost Manager").AddComponent<InteractionsCostManager>();
        points.ApplyTo(costs);

        var contactsCounter = CounterIn(scene, ContactsCounterSlot, "Contacts Points Counter", "Contacts Screen", "Start Screen");
        var chatCounter = CounterIn(scene, ChatCounterSlot, "Chat Points Counter", "Chat Screen/Header");
        profile.interactionPointsUIContacts = contactsCounter;
        profile.interactionPointsUIChat = chatCounter;

        // The panels that cover the screen belong to the app's own main scene, not to variants of it
        // that open a chat by themselves (screenshots); without the panel the calendar opens nothing.
        DailyRewardsUI? rewards = null;
        IntroPanelUI? intro = null;
        if (scene.Name == SceneLoaderUI.MainSceneName)
        {
            rewards = RewardsPanelBuilder.Build(points);
            intro = IntroPanelBuilder.Build(Resources.Load<IntroSettings>(IntroSettings.ResourcePath) ?? new IntroSettings(),
                contacts.contacts.Select(c => c.ProfilePicture).ToList());
            AddQuitButton(intro);
        }
        var calendar = Existing<DailyRewardsDataManager>() ?? new SceneObject("Daily Rewards Data Manager").AddComponent<DailyRewardsDataManager>();

        // What went wrong at start-up (the service, the data folder) shows over every screen.
        StartupNoticeBuilder.Build();

        if (string.Equals(AppConfiguration.Current[HitDisplaySetting], "true", StringComparison.OrdinalIgnoreCase))
            AddHitDisplay();

        UIFactory.EnsureEventSystem();
        return new Created(profile, costs, contactsCounter, chatCounter, rewards, intro, calendar);
    }

    /// <summary>The quit button sits in the intro's corner, hidden: nothing in the app shows it yet.</summary>
    private static void AddQuitButton(IntroPanelUI intro)
    {
        var button = ShellWidgets.TextButton("Quit Button", intro.Transform, "Quit", ShellTheme.SurfaceRaised, ShellTheme.TextSecondary, ShellTheme.CaptionSize);
        button.RectTransform.Place(new Vector2(1, 1), new Vector2(64, 32), new Vector2(-16, -16));
        var quit = new SceneObject("Quit").AddComponent<QuitButton>();
        quit._button = button;
    }

    private static void AddHitDisplay()
    {
        var canvas = ShellWidgets.OverlayCanvas("Hit Display", 2000);
        var label = ShellWidgets.Label("Hits", canvas.Transform, "", ShellTheme.CaptionSize, ShellTheme.Gold, Orbisvale.Engine.UI.Typography.TextAnchor.LowerLeft);
        label.RectTransform.Stretch(8, 8, 8, 8);
        var logger = label.SceneObject.AddComponent<LoggerUI>();
        logger._text = label;
    }

    private static T? Existing<T>() where T : Component =>
        EngineObject.FindFirstObjectByType<T>(includeInactive: true);

    /// <summary>A counter in the named slot, stretched over it; without the slot, at the top right of a fallback parent.</summary>
    private static InteractionPointsUI CounterIn(Scene scene, string slotName, string counterName, params string[] fallbackParent)
    {
        var slot = Find(scene, slotName);
        if (slot != null)
        {
            var inSlot = PointsCounterBuilder.Build(slot, counterName);
            ((RectTransform)inSlot.Transform).Stretch();
            return inSlot;
        }
        var parent = fallbackParent.Select(p => Find(scene, p)).FirstOrDefault(p => p != null);
        if (parent == null)
        {
            EngineLog.Warning($"no place for the {counterName}: it is not shown");
            parent = ShellWidgets.OverlayCanvas(counterName + " Canvas", 0).Transform;
            parent.SceneObject.SetActive(false);
        }
        var counter = PointsCounterBuilder.Build(parent, counterName);
        var size = ((RectTransform)counter.Transform).SizeDelta;
        float margin = size.Y * 0.4f;
        ((RectTransform)counter.Transform).Place(new Vector2(1, 1), size, new Vector2(-margin, -margin));
        if (parent.Name == "Header")
            ((RectTransform)counter.Transform).Place(new Vector2(1, 0.5f), size, new Vector2(-margin, 0));
        return counter;
    }

    /// <summary>An object of the scene by name or by a path of names ("Chat Screen/Header").</summary>
    private static Transform? Find(Scene scene, string path)
    {
        var parts = path.Split('/');
        foreach (var root in scene.RootObjects)
        {
            var hit = FindIn(root.Transform, parts[0]);
            for (int i = 1; hit != null && i < parts.Length; i++)
                hit = hit.Children.FirstOrDefault(c => c.Name == parts[i]);
            if (hit != null)
                return hit;
        }
        return null;
    }

    private static Transform? FindIn(Transform t, string name)
    {
        if (t.Name == name)
            return t;
        foreach (var child in t.Children)
            if (FindIn(child, name) is { } hit)
                return hit;
        return null;
    }
}
