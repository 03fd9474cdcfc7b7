using Orbisvale.Engine.Platform;

/// <summary>
/// The editor data of the points economy (assets/Resources/Data/ChatPoints.json): the balance of a new
/// user, the three costs and the points of the seven reward slots. The scene builder copies them into
/// <see cref="UserDataManager"/>, <see cref="InteractionsCostManager"/> and the reward slots.
/// </summary>
public sealed class ChatPointsSettings
{
    public const string ResourcePath = "Data/ChatPoints";

    public int InitialInteractionPoints { get; set; } = 150;
    public int TextMessageCost { get; set; } = 2;
    public int RecordAudioCost { get; set; } = 5;
    public int UnlockAudioCost { get; set; } = 3;
    public int[] DailyRewardPoints { get; set; } = [20, 25, 30, 40, 50, 60, 100];

    /// <summary>Reads the asset; a missing or unfit one is logged and the built-in values apply.</summary>
    public static ChatPointsSettings Load()
    {
        var loaded = Resources.Load<ChatPointsSettings>(ResourcePath);
        if (loaded is null)
        {
            EngineLog.Warning($"{ResourcePath} is missing; the built-in costs apply");
            return new ChatPointsSettings();
        }
        if (Problem(loaded) is { } problem)
        {
            EngineLog.Warning($"{ResourcePath}: {problem}; the built-in costs apply");
            return new ChatPointsSettings();
        }
        return loaded;
    }

    /// <summary>What makes these values unfit, or none.</summary>
    internal static string? Problem(ChatPointsSettings s)
    {
        if (s.DailyRewardPoints is null || s.DailyRewardPoints.Length != DailyRewardsDataManager.SlotCount)
            return $"DailyRewardPoints must hold {DailyRewardsDataManager.SlotCount} values";
        if (s.InitialInteractionPoints < 0 || s.TextMessageCost < 0 || s.RecordAudioCost < 0 || s.UnlockAudioCost < 0 || s.DailyRewardPoints.Any(p => p < 0))
            return "points and costs cannot be negative";
        return null;
    }

    public void ApplyTo(UserDataManager profile) => profile.initialInteractionPoints = InitialInteractionPoints;

    public void ApplyTo(InteractionsCostManager costs)
    {
        costs.TextMessageCost = TextMessageCost;
        costs.RecordAudioCost = RecordAudioCost;
        costs.UnlockAudioCost = UnlockAudioCost;
    }

    /// <summary>Points of the slot with index <paramref name="daySlot"/> (0 to 6).</summary>
    public int RewardPoints(int daySlot) => DailyRewardPoints[daySlot];
}
