/// <summary>What the calendar store asks of the rewards panel (the interface's DailyRewardsUI).</summary>
public interface IDailyRewardsPanel
{
    void SetRewardsPanelActive(bool active);
    void CloseBtnActive(bool active);
}
