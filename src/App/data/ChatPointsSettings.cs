using System.Text.Json;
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

    /// <summary>Reads the asset; a missing or broken one is logged and the built-in values apply.</summary>
    public static ChatPointsSettings Load()
    {
        var path = Path.Combine(Resources.AssetsRoot, "Resources", ResourcePath + ".json");
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{ResourcePath} cannot be read ({e.Message}); the built-in costs apply");
            return new ChatPointsSettings();
        }
    }

    internal static ChatPointsSettings Parse(string json)
    {
        var s = JsonSerializer.Deserialize<ChatPointsSettings>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip })
            ?? throw new InvalidDataException("empty settings");
        if (s.DailyRewardPoints.Length != DailyRewardsDataManager.SlotCount)
            throw new InvalidDataException($"DailyRewardPoints has {s.DailyRewardPoints.Length} values, not {DailyRewardsDataManager.SlotCount}");
        if (s.InitialInteractionPoints < 0 || s.TextMessageCost < 0 || s.RecordAudioCost < 0 || s.UnlockAudioCost < 0 || s.DailyRewardPoints.Any(p => p < 0))
            throw new InvalidDataException("points and costs cannot be negative");
        return s;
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
