/*
 * Writes one reward tile's labels once at start, then switches the tile between four looks.
 * SetSlotData shows the look for a given state; a tap on the claim button runs Claim, which moves
 * the tile to its claimed look, adds the points and records the slot with DailyRewardsDataManager.
 * Set pointsToAdd and daySlot before Start runs, because the labels are not written again.
 */
using Orbisvale.Scripts;
using System.Globalization;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;

/// <summary>One day's tile of the rewards panel, with a look for each state.</summary>
public class DailyRewardSlot : Behaviour
{
    internal Button? _claimButton;
    public int pointsToAdd;
    /// <summary>
    /// Zero-based: slot 0 reads "DAY 1" and slot 6 "DAY 7 REWARD".
    /// </summary>
    public int daySlot;
    internal SceneObject? _nextDayOffSlot;
    internal SceneObject? _nextDaySlot;
    internal SceneObject? _claimSlot;
    internal SceneObject? _alreadyClaimedSlot;
    internal Text? _pointsTextNextOff;
    internal Text? _pointsTextNext;
    internal Text? _pointsTextClaim;
    internal Text? _pointsTextClaimed;
    internal Text? _dayTextNextOff;
    internal Text? _dayTextNext;
    internal Text? _dayTextClaim;
    internal Text? _dayTextClaimed;

    /// <summary>A tap on a locked day: says when it unlocks, in words.</summary>
    public void ExplainLocked()
    {
        int unlocked = DailyRewardsDataManager.Instance?.DATA.MaxRewardUnlocked ?? 0;
        FindFirstObjectByType<DailyRewardsUI>(includeInactive: true)?.ShowHint(LockedHint(daySlot, unlocked));
    }

    /// <summary>
    /// Slot 4 with slot 2 as the highest unlocked gives "Day 5 unlocks in 2 days"; a difference of
    /// 1 or less reads "tomorrow".
    /// </summary>
    internal static string LockedHint(int daySlot, int maxUnlocked)
    {
        int days = Math.Max(1, daySlot - maxUnlocked);
        string when = days == 1 ? "tomorrow" : $"in {days.ToString(CultureInfo.InvariantCulture)} days";
        return $"Day {(daySlot + 1).ToString(CultureInfo.InvariantCulture)} unlocks {when}: one more day unlocks each day you come back.";
    }

    protected override void Start()
    {
        _claimButton?.onClick.AddListener(Claim);
        string points = pointsToAdd.ToString(CultureInfo.InvariantCulture);
        string day = "DAY " + (daySlot + 1).ToString(CultureInfo.InvariantCulture);
        if (daySlot == 6)
            day += " REWARD";
        foreach (var label in new[] { _pointsTextNextOff, _pointsTextNext, _pointsTextClaim, _pointsTextClaimed })
            if (label != null) label.text = points;
        foreach (var label in new[] { _dayTextNextOff, _dayTextNext, _dayTextClaim, _dayTextClaimed })
            if (label != null) label.text = day;
    }

    public void SetSlotData(SlotState state)
    {
        // All four looks go off first, so at most one shows, whatever was on before.
        _nextDayOffSlot?.SetActive(false);
        _nextDaySlot?.SetActive(false);
        _claimSlot?.SetActive(false);
        _alreadyClaimedSlot?.SetActive(false);
        switch (state)
        {
            case SlotState.NextDayOff:
                _nextDayOffSlot?.SetActive(true);
                break;
            case SlotState.NextDay:
                _nextDaySlot?.SetActive(true);
                break;
            case SlotState.Claim:
                _claimSlot?.SetActive(true);
                // RefreshSlotUI turns the button off on a claim, so a claimable state has to turn
                // it back on.
                if (_claimButton != null)
                    _claimButton.Interactable = true;
                break;
            case SlotState.Claimed:
                _alreadyClaimedSlot?.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Leaves the two next-day looks alone: SetSlotData has already hidden them when it showed the
    /// claim look.
    /// </summary>
    public void RefreshSlotUI()
    {
        if (_claimButton != null)
            _claimButton.Interactable = false;
        _alreadyClaimedSlot?.SetActive(true);
        _claimSlot?.SetActive(false);
    }

    /// <summary>The claim button's steps, in their fixed order.</summary>
    internal void Claim()
    {
        // Comes before the points are added, so the button is already off while the reward is
        // paid.
        RefreshSlotUI();
        UserDataManager.Instance?.ModifyCurrentPoints(pointsToAdd);
        AnalyticsManager.ClaimedPointsEvent(pointsToAdd);
        DailyRewardsDataManager.Instance?.ClaimedReward(daySlot);
        if (daySlot == 0)
            FindFirstObjectByType<IDailyRewardsPanel>(includeInactive: true)?.CloseBtnActive(true);
        AnalyticsManager.DailyRewardClaimedEvent(daySlot + 1);
    }
}
