/*
 * Drives the daily rewards panel through starts, claims, restarts and taps, and checks tiles,
 * points, saved files and analytics. StartApp builds the scene around a manual clock, and
 * StartAgainAt restarts it at another time on the same stored data, which is how a test moves
 * through the days. Buttons are pressed by invoking their click events directly. Results are read
 * back through Looks, which names the active look of each tile, through AnalyticsIds, and from the
 * calendar's JSON file.
 */
using System.Text.Json;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;
using Orbisvale.App.Tests.Data;

namespace Orbisvale.App.Tests.Rewards;

/// <summary>The built rewards panel with the real calendar, profile and analytics stores.</summary>
public class RewardsPanelTests : HeadlessTest
{
    /// <summary>
    /// One clock serves the whole test: it is handed to the new calendar at each start, so the
    /// test's time carries over a restart.
    /// </summary>
    private readonly ManualTime _clock = new(new DateTime(2026, 12, 20, 10, 0, 0));
    /// <summary>
    /// Day 1 is worth 20, day 2 is worth 25 and day 7 is worth 100; all seven add up to 325.
    /// </summary>
    private static readonly ChatPointsSettings Points = new() { InitialInteractionPoints = 100, DailyRewardPoints = [20, 25, 30, 40, 50, 60, 100] };

    /// <summary>
    /// Replaced by each start, so a tile or label fetched before StartAgainAt belongs to the old
    /// scene.
    /// </summary>
    private DailyRewardsUI _ui = null!;
    private UserDataManager _profile = null!;

    /// <summary>
    /// The clock is set while the scene is being loaded, so the calendar has the test's time before
    /// the first frame is stepped.
    /// </summary>
    private void StartApp()
    {
        LoadScene(() =>
        {
            new SceneObject("Analytics").AddComponent<AnalyticsManager>();
            _profile = new SceneObject("Profile").AddComponent<UserDataManager>();
            _profile.initialInteractionPoints = Points.InitialInteractionPoints;
            _ui = RewardsPanelBuilder.Build(Points);
            var calendar = new SceneObject("Calendar").AddComponent<DailyRewardsDataManager>();
            calendar.Clock = _clock;
        });
        Host.Step();
    }

    /// <summary>
    /// The stored files stay in place, which is how claims and points survive. The time is changed
    /// between the two calls so that the next start already sees it.
    /// </summary>
    private void StartAgainAt(DateTime now)
    {
        Restart();
        _clock.LocalNow = now;
        StartApp();
    }

    private bool PanelShown => _ui._rewardsPanel!.ActiveInHierarchy;
    private bool CloseShown => _ui._closeDailyRewardsBtn!.SceneObject.ActiveInHierarchy;

    /// <summary>Which look each tile shows: the one active look's name, or several joined if the tile is wrong.</summary>
    private string[] Looks() => _ui._rewardsSlots.Select(s =>
        string.Join("+", new[] { s._nextDayOffSlot!, s._nextDaySlot!, s._claimSlot!, s._alreadyClaimedSlot! }
            .Where(o => o.ActiveSelf).Select(o => LookName(o.Name)))).ToArray();

    // The locked looks are buttons named for what they are ("Tomorrow Day 2 Button").
    private static string LookName(string name) =>
        name.StartsWith("Locked Day", StringComparison.Ordinal) ? "Locked"
        : name.StartsWith("Tomorrow Day", StringComparison.Ordinal) ? "Next" : name;

    /// <summary>
    /// Flushes first, because events may still be waiting to be written. A resource event turns
    /// into flow, amount and item, such as "source 20 DailyReward"; other events give their id.
    /// Without a file the result is empty.
    /// </summary>
    private string[] AnalyticsIds()
    {
        Assert.True(Bounded.Result(AnalyticsManager.instance!.Client!.FlushAsync(TimeSpan.FromSeconds(10)), "the analytics flush"));
        var path = PathOf(AnalyticsManager.FileName);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l =>
            {
                var e = JsonDocument.Parse(l).RootElement;
                return e.GetProperty("kind").GetString() == "resource"
                    ? $"{e.GetProperty("flow").GetString()} {e.GetProperty("amount").GetDouble()} {e.GetProperty("itemId").GetString()}"
                    : e.GetProperty("id").GetString()!;
            }).ToArray()
            : [];
    }

    [Fact]
    public void First_start_opens_the_panel_with_day_one_claimable_and_a_way_out()
    {
        StartApp();
        Assert.True(PanelShown);
        // A new user who is not ready to claim is not trapped: the panel closes and comes back next start.
        Assert.True(CloseShown);
        Assert.Equal(["Claim", "Next", "Locked", "Locked", "Locked", "Locked", "Locked"], Looks());
        Assert.True(_ui._rewardsSlots[0]._claimButton!.Interactable);
        Assert.Contains("dailyRewardsScreenViewed", AnalyticsIds());
    }

    /// <summary>
    /// Tile indexes run from 0 to 6. A stored maximum of -1 or the smallest int is raised to 0, and
    /// 99 is cut to 6. Of the claims 0, 7 and -3 just 0 is a tile, so day 1 is claimed and day 2
    /// claimable.
    /// </summary>
    [Theory]
    [InlineData(-1, "[]", "Claim", "Next")]
    [InlineData(-2147483648, "[]", "Claim", "Next")]
    [InlineData(99, "[0,7,-3]", "Claimed", "Claim")]
    public void Stored_values_outside_the_calendar_are_bounded_so_day_one_can_be_claimed_and_the_panel_closed(
        int storedMax, string storedClaims, string day1, string day2)
    {
        // The stored time is an hour before the clock's on the same day, so no new day is unlocked
        // and the bounds alone decide the looks.
        File.WriteAllText(PathOf(DailyRewardsDataManager.FileName),
            $"{{\"LastRewardUlockedDate\":\"20-12-2026 09:00:00\",\"MaxRewardUnlocked\":{storedMax},\"ClaimedRewards\":{storedClaims}}}");
        StartApp();
        // With day 1 claimed the panel opens only when asked for.
        if (day1 == "Claimed")
            _ui.SetRewardsPanelActive(true);

        Assert.True(PanelShown);
        var looks = Looks();
        Assert.Equal(day1, looks[0]);
        Assert.Equal(day2, looks[1]);
        if (day1 == "Claim")
            _ui._rewardsSlots[0]._claimButton!.onClick.Invoke();
        // The panel can always be closed.
        Assert.True(CloseShown);
        _ui._closeDailyRewardsBtn!.onClick.Invoke();
        Assert.False(PanelShown);
        var saved = File.ReadAllText(PathOf(DailyRewardsDataManager.FileName));
        // The bounded value has to reach the file as well; the comma after the digit ends the
        // number, so 60 would not pass for 6.
        Assert.Contains(storedMax < 0 ? "\"MaxRewardUnlocked\":0," : "\"MaxRewardUnlocked\":6,", saved);
    }

    [Fact]
    public void Tiles_show_their_day_and_points_in_every_look()
    {
        StartApp();
        var first = _ui._rewardsSlots[0];
        var last = _ui._rewardsSlots[6];
        // The hidden looks are checked too, because a tile changes its look by switching which one
        // is active.
        Assert.All(new[] { first._dayTextNextOff, first._dayTextNext, first._dayTextClaim, first._dayTextClaimed }, l => Assert.Equal("DAY 1", l!.text));
        Assert.All(new[] { first._pointsTextNextOff, first._pointsTextNext, first._pointsTextClaim, first._pointsTextClaimed }, l => Assert.Equal("20", l!.text));
        Assert.All(new[] { last._dayTextNextOff, last._dayTextNext, last._dayTextClaim, last._dayTextClaimed }, l => Assert.Equal("DAY 7 REWARD", l!.text));
        Assert.Equal("100", last._pointsTextClaim!.text);
        // daySlot counts from 0, while the label shows the day from 1.
        Assert.Equal(Enumerable.Range(0, 7), _ui._rewardsSlots.Select(s => s.daySlot));
    }

    [Fact]
    public void Claiming_day_one_adds_its_points_shows_the_close_button_and_reports_in_order()
    {
        StartApp();
        Assert.Equal(100, _profile.currentInteractionPoints);
        _ui._rewardsSlots[0]._claimButton!.onClick.Invoke();

        Assert.Equal(120, _profile.currentInteractionPoints);
        Assert.True(CloseShown);
        Assert.Equal(["Claimed", "Next", "Locked", "Locked", "Locked", "Locked", "Locked"], Looks());
        Assert.False(_ui._rewardsSlots[0]._claimButton!.Interactable);
        Assert.Contains("\"ClaimedRewards\":[0]", File.ReadAllText(PathOf(DailyRewardsDataManager.FileName)));
        var ids = AnalyticsIds();
        // SkipWhile drops earlier events such as the screen view; what remains must be these two,
        // points first, with nothing after them.
        Assert.Equal(["source 20 DailyReward", "dailyRewardClaimed:day(1)"], ids.SkipWhile(i => i != "source 20 DailyReward"));

        _ui._closeDailyRewardsBtn!.onClick.Invoke();
        Assert.False(PanelShown);
    }

    [Fact]
    public void A_second_click_on_a_claimed_tile_adds_nothing()
    {
        StartApp();
        var button = _ui._rewardsSlots[0]._claimButton!;
        button.onClick.Invoke();
        // A click that reaches the button only through the event system must respect the state.
        Assert.False(button.IsInteractable());
        // The button sits in the claim look, which is no longer active, so a second tap has
        // nothing to hit.
        Assert.False(button.SceneObject.ActiveInHierarchy);
        Assert.Equal(120, _profile.currentInteractionPoints);
    }

    [Fact]
    public void The_next_day_opens_again_with_day_two_claimable_and_the_close_button()
    {
        StartApp();
        _ui._rewardsSlots[0]._claimButton!.onClick.Invoke();

        // It is still the same day and day 1 is claimed, so the panel stays shut.
        StartAgainAt(new DateTime(2026, 12, 20, 22, 0, 0));
        Assert.False(PanelShown);

        // Three days later just one more tile is claimable: missed days are not made up.
        StartAgainAt(new DateTime(2026, 12, 23, 9, 0, 0));
        Assert.True(PanelShown);
        Assert.True(CloseShown);
        Assert.Equal(["Claimed", "Claim", "Next", "Locked", "Locked", "Locked", "Locked"], Looks());
        Assert.Equal(120, _profile.currentInteractionPoints);
        _ui._rewardsSlots[1]._claimButton!.onClick.Invoke();
        Assert.Equal(145, _profile.currentInteractionPoints);
    }

    [Fact]
    public void Opening_the_panel_by_hand_after_midnight_unlocks_and_shows_the_next_tile()
    {
        _clock.LocalNow = new DateTime(2026, 12, 20, 23, 59, 0);
        StartApp();
        _ui._rewardsSlots[0]._claimButton!.onClick.Invoke();
        _ui._closeDailyRewardsBtn!.onClick.Invoke();
        Assert.False(PanelShown);

        // Two minutes pass but the date changes, which is enough. The app is not restarted, so the
        // unlock has to happen when the panel is opened.
        _clock.LocalNow = new DateTime(2026, 12, 21, 0, 1, 0);
        _ui.SetRewardsPanelActive(true);
        Assert.Equal(["Claimed", "Claim", "Next", "Locked", "Locked", "Locked", "Locked"], Looks());
    }

    [Fact]
    public void With_all_seven_claimed_every_tile_shows_claimed_and_nothing_opens_by_itself()
    {
        var day = new DateTime(2026, 12, 1, 12, 0, 0);
        _clock.LocalNow = day;
        StartApp();
        for (int i = 0; i < 7; i++)
        {
            if (i > 0)
                StartAgainAt(day.AddDays(i));
            Assert.True(PanelShown);
            _ui._rewardsSlots[i]._claimButton!.onClick.Invoke();
        }
        Assert.Equal(Enumerable.Repeat("Claimed", 7), Looks());
        // 100 + 325 = 425, with the points carried through six restarts.
        Assert.Equal(100 + Points.DailyRewardPoints.Sum(), _profile.currentInteractionPoints);

        // More days after the last tile leave nothing to claim, so the panel shows by request and
        // not at start.
        StartAgainAt(day.AddDays(9));
        Assert.False(PanelShown);
        _ui.SetRewardsPanelActive(true);
        Assert.Equal(Enumerable.Repeat("Claimed", 7), Looks());
    }

    [Fact]
    public void Tapping_a_points_counter_opens_the_panel_again()
    {
        InteractionPointsUI counter = null!;
        // Builds its own scene because StartApp has no points counter; the starting points are
        // left at their default, as no balance is checked here.
        LoadScene(() =>
        {
            new SceneObject("Analytics").AddComponent<AnalyticsManager>();
            _profile = new SceneObject("Profile").AddComponent<UserDataManager>();
            _ui = RewardsPanelBuilder.Build(Points);
            counter = PointsCounterBuilder.Build(UIFactory.CreateOverlayCanvas("Contacts", 0, AppTheme.MaxAspect).Transform);
            new SceneObject("Calendar").AddComponent<DailyRewardsDataManager>().Clock = _clock;
        });
        _ui._rewardsSlots[0]._claimButton!.onClick.Invoke();
        _ui._closeDailyRewardsBtn!.onClick.Invoke();
        Assert.False(PanelShown);

        counter.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(PanelShown);
        Assert.True(CloseShown);
        Assert.Equal(["Claimed", "Next", "Locked", "Locked", "Locked", "Locked", "Locked"], Looks());
    }

    [Fact]
    public void A_tap_on_a_locked_day_says_when_it_unlocks_and_a_claimed_day_is_not_drawn_darker_than_a_locked_one()
    {
        StartApp();
        var hint = _ui._hint!;
        string before = hint.text;
        var day2 = _ui._rewardsSlots[1]._nextDaySlot!.GetComponent<Button>()!;
        day2.onClick.Invoke();
        // Day 1 is open today, so day 2 is 2 - 1 = 1 day away, worded as tomorrow, and day 5 is 5
        // - 1 = 4 days away.
        Assert.Equal("Day 2 unlocks tomorrow: one more day unlocks each day you come back.", hint.text);
        _ui._rewardsSlots[4]._nextDayOffSlot!.GetComponent<Button>()!.onClick.Invoke();
        Assert.StartsWith("Day 5 unlocks in 4 days", hint.text);

        // Shown again, the panel starts with its own line.
        _ui.SetRewardsPanelActive(false);
        _ui.SetRewardsPanelActive(true);
        Assert.Equal(before, hint.text);

        // Sums red, green and blue and ignores alpha, as a rough brightness from 0 to 3.
        static float Light(SceneObject look) { var c = look.GetComponent<Image>()!.Color; return c.R + c.G + c.B; }
        var slot = _ui._rewardsSlots[0];
        // The claimed look may be up to a tenth darker: against a locked 2.0 it needs at least
        // 1.8.
        Assert.True(Light(slot._alreadyClaimedSlot!) >= Light(slot._nextDayOffSlot!) * 0.9f,
            "a claimed day looks darker (more disabled) than a locked one");
    }
}
