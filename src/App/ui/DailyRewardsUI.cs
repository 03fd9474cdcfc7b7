/*
 * Drives the daily rewards panel. Opening it restores the default hint, shows the panel, checks
 * for a newly unlocked reward and only then redraws the slots, so they show the fresh state. A
 * hint set by ShowHint lasts until the next SetRewardsPanelActive call, whether that opens or
 * closes.
 */
using Orbisvale.Scripts;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;

/// <summary>The seven-day rewards panel.</summary>
public class DailyRewardsUI : Behaviour, IDailyRewardsPanel
{
    internal Button? _closeDailyRewardsBtn;
    internal List<DailyRewardSlot> _rewardsSlots = new();
    internal SceneObject? _rewardsPanel;
    /// <summary>The line under the title; a tap on a locked day says there when it unlocks.</summary>
    internal Text? _hint;
    private string? _defaultHint;

    protected override void Start()
    {
        _closeDailyRewardsBtn?.onClick.AddListener(() => _rewardsPanel?.SetActive(false));
    }

    public void ShowHint(string text)
    {
        if (_hint is null)
            return;
        // Captured once, before the first overwrite; otherwise a second hint would save the first
        // one as the default.
        _defaultHint ??= _hint.text;
        _hint.text = text;
    }

    public void SetRewardsPanelActive(bool active)
    {
        if (_hint is not null && _defaultHint is not null)
            _hint.text = _defaultHint;
        _rewardsPanel?.SetActive(active);
        if (!active)
            return;
        DailyRewardsDataManager.Instance?.CheckIfNewRewardIsUnlocked();
        RefreshDailyUI();
        AnalyticsManager.DailyRewardScreenViewedEvent();
    }

    public void CloseBtnActive(bool active)
    {
        _closeDailyRewardsBtn?.SceneObject.SetActive(active);
    }

    public void RefreshDailyUI()
    {
        var manager = DailyRewardsDataManager.Instance;
        if (manager == null)
            return;
        // The list position is the index handed to the manager, so the order of the slots matters.
        for (int i = 0; i < _rewardsSlots.Count; i++)
            _rewardsSlots[i].SetSlotData(manager.GetSlotState(i));
    }
}
