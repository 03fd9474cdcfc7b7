using Orbisvale.Engine;

namespace Orbisvale.App.Tests.Data;

public class DailyRewardsDataManagerTests : HeadlessTest
{
    private readonly ManualTime _clock = new(new DateTime(2026, 12, 20, 3, 33, 19));
    private RewardsPanelStandIn? _panel;
    private DailyRewardsDataManager? _manager;

    /// <summary>
    /// Short names keep a whole calendar on one line. Slots up to MaxRewardUnlocked are C, or D
    /// once claimed, the one after is N and the rest are O: with 1 unlocked and slot 0 claimed, the
    /// row reads D C N O O O O.
    /// </summary>
    private const SlotState C = SlotState.Claim, D = SlotState.Claimed, N = SlotState.NextDay, O = SlotState.NextDayOff;

    private string File_ => PathOf(DailyRewardsDataManager.FileName);

    /// <summary>Starts the app: the panel and the calendar store in one scene.</summary>
    private DailyRewardsDataManager Start()
    {
        // The clock is set inside the build callback, before the first frame, so the start-up
        // check already reads the test's time and not the real one.
        LoadScene(() =>
        {
            _panel = new SceneObject("Rewards").AddComponent<RewardsPanelStandIn>();
            _manager = new SceneObject("Calendar").AddComponent<DailyRewardsDataManager>();
            _manager.Clock = _clock;
        });
        return _manager!;
    }

    private void StartAgainAt(DateTime now)
    {
        // The old run ends before the clock moves, so it never sees the new date.
        Restart();
        _clock.LocalNow = now;
        Start();
    }

    [Fact]
    public void First_start_creates_the_calendar_and_opens_the_panel_with_its_close_button()
    {
        Start();
        Assert.Equal("{\"LastRewardUlockedDate\":\"20-12-2026 03:33:19\",\"MaxRewardUnlocked\":0,\"ClaimedRewards\":[]}", File.ReadAllText(File_));
        Assert.Equal(1, _panel!.Opened);
        Assert.NotEqual(false, _panel.CloseButton); // never hidden: the panel can always be left
        Assert.Equal([C, N, O, O, O, O, O], _panel.Slots);
        Assert.Equal("NOT SAVED DATA EXIST", Log.Last(l => l.Contains("DATA")));
    }

    [Fact]
    public void Claiming_then_starting_the_same_day_shows_nothing_and_the_next_day_unlocks_one()
    {
        var manager = Start();
        manager.ClaimedReward(0);
        Assert.Equal("{\"LastRewardUlockedDate\":\"20-12-2026 03:33:19\",\"MaxRewardUnlocked\":0,\"ClaimedRewards\":[0]}", File.ReadAllText(File_));

        // Over twenty hours later but still 20 December: the calendar date decides, not the time
        // elapsed.
        StartAgainAt(new DateTime(2026, 12, 20, 23, 59, 59));
        // The panel is new in each run, so 0 means it did not open during this start.
        Assert.Equal(0, _panel!.Opened);
        Assert.Equal(0, _manager!.DATA.MaxRewardUnlocked);

        StartAgainAt(new DateTime(2026, 12, 21, 9, 2, 45));
        Assert.Equal(1, _panel!.Opened);
        Assert.Equal([D, C, N, O, O, O, O], _panel.Slots);
        _manager!.ClaimedReward(1);
        Assert.Equal("{\"LastRewardUlockedDate\":\"21-12-2026 09:02:45\",\"MaxRewardUnlocked\":1,\"ClaimedRewards\":[0,1]}", File.ReadAllText(File_));
    }

    [Fact]
    public void Three_days_away_unlock_exactly_one_slot()
    {
        Start().ClaimedReward(0);
        // The stored date jumps to today along with the single unlock, so the skipped days cannot
        // be collected later.
        StartAgainAt(new DateTime(2026, 12, 23, 18, 0, 0));
        Assert.Equal(1, _manager!.DATA.MaxRewardUnlocked);
        Assert.Equal(1, _panel!.Opened);
        Assert.Equal([D, C, N, O, O, O, O], _panel.Slots);
        Assert.Equal("23-12-2026 18:00:00", _manager.DATA.LastRewardUlockedDate);
    }

    [Fact]
    public void Opening_the_panel_just_after_midnight_unlocks_the_next_slot()
    {
        _clock.LocalNow = new DateTime(2026, 12, 24, 23, 59, 50);
        var manager = Start();
        manager.ClaimedReward(0);
        Host.RunFor(1f);

        _clock.LocalNow = new DateTime(2026, 12, 25, 0, 0, 5);
        // No restart here: opening the panel runs the unlock check itself, and 15 seconds on the
        // clock are enough because they cross midnight.
        _panel!.SetRewardsPanelActive(true);
        Assert.Equal(1, manager.DATA.MaxRewardUnlocked);
        Assert.Equal([D, C, N, O, O, O, O], _panel.Slots);
    }

    [Fact]
    public void The_same_day_of_the_year_a_year_later_unlocks_nothing()
    {
        Start().ClaimedReward(0);
        // 20 December is day 354 in both years, and the comparison uses the day of the year
        // without the year.
        StartAgainAt(new DateTime(2027, 12, 20, 12, 0, 0));
        Assert.Equal(0, _manager!.DATA.MaxRewardUnlocked);
        Assert.Equal(0, _panel!.Opened);
    }

    [Fact]
    public void An_unclaimed_slot_stays_claimable_and_the_seventh_is_the_last()
    {
        Start();
        // Ten starts, from 21 to 30 December, each on a new day. The highest unlocked slot climbs
        // from 0 to 6 and then stays, as slots are numbered 0 to 6.
        for (int day = 1; day <= 10; day++)
            StartAgainAt(new DateTime(2026, 12, 20, 10, 0, 0).AddDays(day));
        Assert.Equal(6, _manager!.DATA.MaxRewardUnlocked);
        Assert.Equal([C, C, C, C, C, C, C], _panel!.Slots);
        Assert.NotEqual(false, _panel.CloseButton); // never hidden: the panel can always be left

        for (int slot = 0; slot < 7; slot++)
            _manager.ClaimedReward(slot);
        StartAgainAt(new DateTime(2027, 1, 15, 10, 0, 0));
        Assert.Equal(0, _panel!.Opened);
        Assert.Equal(6, _manager!.DATA.MaxRewardUnlocked);
        // Asked of the store directly, because a panel that never opened has recorded no slots.
        Assert.Equal([D, D, D, D, D, D, D], Enumerable.Range(0, 7).Select(_manager.GetSlotState));
    }

    [Fact]
    public void A_date_that_does_not_parse_counts_as_the_first_day_of_the_year()
    {
        File.WriteAllText(File_, "{\"LastRewardUlockedDate\":\"yesterday\",\"MaxRewardUnlocked\":2,\"ClaimedRewards\":[0,1,2]}");
        _clock.LocalNow = new DateTime(2027, 1, 1, 8, 0, 0);
        Start();
        // "yesterday" is read as day 1, which equals 1 January, so nothing unlocks; the start on 2
        // January then moves 2 to 3.
        Assert.Equal(2, _manager!.DATA.MaxRewardUnlocked);

        StartAgainAt(new DateTime(2027, 1, 2, 8, 0, 0));
        Assert.Equal(3, _manager!.DATA.MaxRewardUnlocked);
    }

    /// <summary>
    /// The first row is cut-off JSON; the others are well formed but hold a number as the date, a
    /// string among the claimed slots, an array at the root, or an escaped half of a surrogate
    /// pair. One bad value is enough to set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("{\"LastRewardUlockedDate\":\"20-12-2026 03:33:19\",\"MaxRewardUnlocked\":")]
    [InlineData("{\"LastRewardUlockedDate\":5,\"MaxRewardUnlocked\":1,\"ClaimedRewards\":[0]}")]
    [InlineData("{\"LastRewardUlockedDate\":\"x\",\"MaxRewardUnlocked\":1,\"ClaimedRewards\":[\"0\"]}")]
    [InlineData("[]")]
    [InlineData("{\"LastRewardUlockedDate\":\"a\\ud83d\",\"MaxRewardUnlocked\":1,\"ClaimedRewards\":[0]}")]
    public void An_unreadable_calendar_is_kept_aside_and_the_calendar_starts_anew(string content)
    {
        File.WriteAllText(File_, content);
        Start();
        var aside = Assert.Single(Directory.GetFiles(DataFolder, DailyRewardsDataManager.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Log, l => l.Contains(Path.GetFileName(aside)));
        Assert.Equal("{\"LastRewardUlockedDate\":\"20-12-2026 03:33:19\",\"MaxRewardUnlocked\":0,\"ClaimedRewards\":[]}", File.ReadAllText(File_));
        Assert.Equal(1, _panel!.Opened);
    }

    [Fact]
    public void A_calendar_with_invalid_utf8_is_kept_aside_byte_for_byte()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue it. The copy is compared
        // as bytes because decoding would replace the bad byte and could hide a change.
        byte[] content = [.. "{\"LastRewardUlockedDate\":\""u8, 0xC3, 0x28, .. "\",\"MaxRewardUnlocked\":2,\"ClaimedRewards\":[0]}"u8];
        File.WriteAllBytes(File_, content);
        Start();
        var aside = Assert.Single(Directory.GetFiles(DataFolder, DailyRewardsDataManager.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal(0, _manager!.DATA.MaxRewardUnlocked);
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_tolerates_missing_ones()
    {
        File.WriteAllText(File_, "{\"Extra\":true,\"MaxRewardUnlocked\":3,\"ClaimedRewards\":[0,1]}");
        _clock.LocalNow = new DateTime(2027, 1, 1, 8, 0, 0);
        Start();
        Assert.Empty(Directory.GetFiles(DataFolder, "*.unreadable-*"));
        // the missing date counts as day 1 of the year: no unlock today, and day 1 is claimed
        Assert.Equal(0, _panel!.Opened);
        // Slots 2 and 3 are unlocked but unclaimed, yet the panel stayed shut, so the states come
        // from the store.
        Assert.Equal([D, D, C, C, N, O, O], Enumerable.Range(0, 7).Select(_manager!.GetSlotState));
        // Starting rewrites the file in its own form: the unknown key is gone and the missing date
        // is now an empty string.
        Assert.Equal("{\"LastRewardUlockedDate\":\"\",\"MaxRewardUnlocked\":3,\"ClaimedRewards\":[0,1]}", File.ReadAllText(File_));
    }
}
