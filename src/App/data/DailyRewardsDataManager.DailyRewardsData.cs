public partial class DailyRewardsDataManager
{
    /// <summary>The calendar record: the content of DailyRewardData.json.</summary>
    [Serializable]
    public class DailyRewardsData
    {
        public string LastRewardUlockedDate = string.Empty;
        public int MaxRewardUnlocked;
        public List<int> ClaimedRewards = new();
    }
}
