using System.Globalization;
using System.Text.Json;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Platform;

/// <summary>
/// The seven-day rewards calendar and its file DailyRewardData.json. One more slot unlocks on each later
/// calendar day on which the app checks; an unlocked slot stays claimable until it is claimed.
/// </summary>
public partial class DailyRewardsDataManager : Behaviour
{
    public const string DATE_MASK = "dd-MM-yyyy HH:mm:ss";
    public const string FileName = "DailyRewardData.json";
    public const int SlotCount = 7;

    public DailyRewardsData rewardsData = new();

    /// <summary>The device clock; substituted in tests. The calendar runs on local time.</summary>
    public TimeProvider Clock = TimeProvider.System;

    public static DailyRewardsDataManager? Instance => SingleInstance<DailyRewardsDataManager>.Current;

    public DailyRewardsData DATA => rewardsData;

    /// <summary>Raised after every change of the record (an unlock or a claim).</summary>
    public event Action? CalendarChanged;

    protected override void Awake()
    {
        if (!SingleInstance<DailyRewardsDataManager>.Claim(this))
        {
            Destroy(this);
            return;
        }
        DontDestroyOnLoad(SceneObject);
        LoadData();
    }

    protected override void OnDestroy()
    {
        SingleInstance<DailyRewardsDataManager>.Release(this);
    }

    public string GetCurrentPath() => AppPaths.PersistentData;

    private string FilePath => Path.Combine(GetCurrentPath(), FileName);

    private DateTime Now => Clock.GetLocalNow().DateTime;

    public void LoadData()
    {
        var path = FilePath;
        if (File.Exists(path))
        {
            DailyRewardsData? loaded = null;
            try
            {
                loaded = DailyRewardsFileFormat.Parse(File.ReadAllBytes(path));
            }
            catch (Exception e) // whatever went wrong, the file is kept aside rather than overwritten
            {
                StoreFile.KeepAside(path, FileName, e, "the calendar starts anew");
            }
            if (loaded is not null)
            {
                rewardsData = Bounded(loaded);
                EngineLog.Info("SAVED DATA LOADED");
                SaveData();
                OpenRewardsPanel();
                return;
            }
        }
        rewardsData = new DailyRewardsData { LastRewardUlockedDate = Now.ToString(DATE_MASK, CultureInfo.InvariantCulture) };
        SaveData();
        OpenRewardsPanel();
        EngineLog.Detail("NOT SAVED DATA EXIST");
    }

    /// <summary>
    /// The stored record within what the calendar can show: a highest unlocked slot below 0 would lock day 1
    /// (and with it the panel's close button) for good, one past the last slot means nothing, and claims of
    /// slots that do not exist or twice of one mean nothing either.
    /// </summary>
    private static DailyRewardsData Bounded(DailyRewardsData data)
    {
        var max = Math.Clamp(data.MaxRewardUnlocked, 0, SlotCount - 1);
        var claimed = data.ClaimedRewards.Where(d => d >= 0 && d <= max).Distinct().ToList();
        if (max != data.MaxRewardUnlocked || claimed.Count != data.ClaimedRewards.Count)
            EngineLog.Warning($"{FileName}: out-of-range values read as MaxRewardUnlocked {max} "
                              + $"(stored {data.MaxRewardUnlocked}) and {claimed.Count} claim(s) (stored {data.ClaimedRewards.Count})");
        data.MaxRewardUnlocked = max;
        data.ClaimedRewards = claimed;
        return data;
    }

    public void SaveData()
    {
        StoreFile.Save(FilePath, FileName, DailyRewardsFileFormat.Serialize(rewardsData));
    }

    /// <summary>Unlocks the next slot when the day of the year has changed since the last unlock.</summary>
    public bool CheckIfNewRewardIsUnlocked()
    {
        if (rewardsData.MaxRewardUnlocked > SlotCount - 2)
            return false;
        var last = DateTime.TryParseExact(rewardsData.LastRewardUlockedDate, DATE_MASK, CultureInfo.InvariantCulture,
            DateTimeStyles.None, out var parsed) ? parsed : DateTime.MinValue;
        var now = Now;
        if (last.DayOfYear == now.DayOfYear)
            return false;
        rewardsData.MaxRewardUnlocked++;
        rewardsData.LastRewardUlockedDate = now.ToString(DATE_MASK, CultureInfo.InvariantCulture);
        SaveData();
        CalendarChanged?.Invoke();
        return true;
    }

    /// <summary>Whether loading the calendar opens the panel by itself (only at the app's own start).</summary>
    public bool openPanelWhenLoaded = true;

    public void OpenRewardsPanel()
    {
        if (!openPanelWhenLoaded)
            return;
        bool unlocked = CheckIfNewRewardIsUnlocked();
        bool firstClaimed = rewardsData.ClaimedRewards.Contains(0);
        if (!unlocked && firstClaimed)
            return;
        var panel = FindFirstObjectByType<IDailyRewardsPanel>(includeInactive: true);
        if (panel is null)
            return;
        // The first panel can be closed before claiming too: a new user who is not ready to claim must
        // not be trapped in it (it opens again at the next start while day 1 is unclaimed).
        panel.SetRewardsPanelActive(true);
    }

    public void ClaimedReward(int rewardClaimed)
    {
        rewardsData.ClaimedRewards.Add(rewardClaimed);
        SaveData();
        CalendarChanged?.Invoke();
    }

    /// <summary>The look of slot <paramref name="slot"/> (0 to 6) as the panel shows it.</summary>
    public SlotState GetSlotState(int slot)
    {
        int unlocked = rewardsData.MaxRewardUnlocked;
        if (slot <= unlocked)
            return rewardsData.ClaimedRewards.Contains(slot) ? SlotState.Claimed : SlotState.Claim;
        return slot == unlocked + 1 ? SlotState.NextDay : SlotState.NextDayOff;
    }
}
