/*
 * Checks that the shipped chat economy loads and is playable, and that Problem returns a reason
 * for settings that are unfit and null for those that are fit.
 */
namespace Orbisvale.App.Tests.Data;

public class ChatPointsSettingsTests : HeadlessTest
{
    [Fact]
    public void The_shipped_economy_lets_a_new_user_send_many_messages()
    {
        var s = ChatPointsSettings.Load();
        Assert.DoesNotContain(Log, l => l.Contains(ChatPointsSettings.ResourcePath));
        Assert.Null(ChatPointsSettings.Problem(s));
        Assert.True(s.TextMessageCost > 0 && s.RecordAudioCost > 0 && s.UnlockAudioCost > 0);
        // Starting points divided by the price of a text message give how many a new user can
        // send: 50 to 500.
        Assert.InRange(s.InitialInteractionPoints / s.TextMessageCost, 50, 500);
        Assert.All(s.DailyRewardPoints, p => Assert.True(p >= s.TextMessageCost));
    }

    [Theory]
    [InlineData(-1, 2, 20)]
    [InlineData(10, -2, 20)]
    [InlineData(10, 2, -20)]
    public void Negative_values_are_unfit(int initial, int textCost, int firstReward)
    {
        var s = new ChatPointsSettings { InitialInteractionPoints = initial, TextMessageCost = textCost };
        // Each row makes one of the three values negative and leaves the other two positive, so
        // that value alone must cause the refusal.
        s.DailyRewardPoints[0] = firstReward;
        Assert.NotNull(ChatPointsSettings.Problem(s));
    }

    [Fact]
    public void A_calendar_of_other_than_seven_rewards_is_unfit()
    {
        Assert.NotNull(ChatPointsSettings.Problem(new ChatPointsSettings { DailyRewardPoints = [1, 2, 3] }));
    }
}
