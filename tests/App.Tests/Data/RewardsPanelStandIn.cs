using Orbisvale.Engine;

namespace Orbisvale.App.Tests.Data;

/// <summary>Stands in for the rewards panel: does what the panel does with the calendar when it opens
/// (check for an unlock, then show each slot's state) and records what it was asked.</summary>
internal sealed class RewardsPanelStandIn : Behaviour, IDailyRewardsPanel
{
    public int Opened;
    public bool? CloseButton;
    public SlotState[] Slots = [];

    public void SetRewardsPanelActive(bool active)
    {
        if (!active)
            return;
        Opened++;
        var manager = DailyRewardsDataManager.Instance!;
        manager.CheckIfNewRewardIsUnlocked();
        Slots = Enumerable.Range(0, DailyRewardsDataManager.SlotCount).Select(manager.GetSlotState).ToArray();
    }

    public void CloseBtnActive(bool active) => CloseButton = active;
}
