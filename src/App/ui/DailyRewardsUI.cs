using Orbisvale.Scripts;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;

/// <summary>The seven-day rewards panel.</summary>
public class DailyRewardsUI : Behaviour, IDailyRewardsPanel
{
    internal Button? _closeDailyRewardsBtn;
    internal List<DailyRewardSlot> _rewardsSlots = new();
    internal SceneObject? _rewardsPanel;

    protected override void Start()
    {
        _closeDailyRewardsBtn?.onClick.AddListener(() => _rewardsPanel?.SetActive(false));
    }

    public void SetRewardsPanelActive(bool active)
    {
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
        for (int i = 0; i < _rewardsSlots.Count; i++)
            _rewardsSlots[i].SetSlotData(manager.GetSlotState(i));
    }
}
