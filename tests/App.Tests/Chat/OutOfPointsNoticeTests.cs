/*
 * Drives the chat with a balance of zero and follows one refused message: the notice opens with
 * its text, the typed words stay in the field, and the notice's button swaps the notice for the
 * rewards panel.
 */
using Orbisvale.Engine;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Chat;

public sealed class OutOfPointsNoticeTests : ChatSceneTestBase
{
    [Fact]
    public void Running_out_of_points_says_so_in_words_and_leads_to_the_daily_rewards()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        Open("Mia");
        var notice = EngineObject.FindFirstObjectByType<OutOfPointsNotice>(includeInactive: true)!;
        var rewards = EngineObject.FindFirstObjectByType<DailyRewardsUI>(includeInactive: true)!;
        // Closed here, so that finding it open at the end shows the effect of the notice's button.
        rewards.SetRewardsPanelActive(false);
        Host.Step();
        Assert.False(notice._panel!.ActiveSelf);

        // Subtracting the whole current balance leaves zero whatever the scene starts with; that
        // is the 0 passed to Message below.
        UserDataManager.Instance!.ModifyCurrentPoints(-UserDataManager.Instance.currentInteractionPoints);
        var bar = EngineObject.FindFirstObjectByType<InputQuorinText>(includeInactive: true)!;
        bar._inputField!.text = "Hello?";
        bar._button!.onClick.Invoke();
        Host.Step();

        Assert.True(notice._panel.ActiveInHierarchy);
        int cost = InteractionsCostManager.Instance!.TextMessageCost;
        Assert.Equal(OutOfPointsNotice.Message(cost, 0), notice._text!.text);
        Assert.Contains("Daily rewards", notice._text.text);
        Assert.Equal("Hello?", bar._inputField.text); // kept for when there are points again

        notice._getPointsButton!.onClick.Invoke();
        Host.Step();
        Assert.True(rewards._rewardsPanel!.ActiveInHierarchy);
        Assert.False(notice._panel.ActiveSelf);
    }
}
