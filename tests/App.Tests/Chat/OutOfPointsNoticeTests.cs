/*
 * Empties the user's points, tries to send a message and checks that the chat explains the refusal
 * and leads to the daily rewards panel. Both tests load the demo scene, open Mia's chat, drain the
 * balance and press the input bar's button, then read the notice after a frame has run. They
 * differ in the reward's state: still open for today in the first, already claimed in the second,
 * which changes the wording of the notice.
 */
using Orbisvale.Engine;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Orbisvale.Engine.UI;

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
        // Closed beforehand, so that finding the panel open at the end proves the notice's button
        // opened it.
        rewards.SetRewardsPanelActive(false);
        Host.Step();
        Assert.False(notice._panel!.ActiveSelf);

        // Taking away exactly the current balance leaves 0 whatever the demo started with: 50
        // points would become 50 - 50 = 0, the figure the notice must quote.
        UserDataManager.Instance!.ModifyCurrentPoints(-UserDataManager.Instance.currentInteractionPoints);
        var bar = EngineObject.FindFirstObjectByType<InputQuorinText>(includeInactive: true)!;
        bar._inputField!.text = "Hello?";
        bar._button!.onClick.Invoke();
        Host.Step();

        Assert.True(notice._panel.ActiveInHierarchy);
        int cost = InteractionsCostManager.Instance!.TextMessageCost;
        Assert.StartsWith($"Not enough points: this costs {cost} and you have 0.", notice._text!.text);
        Assert.Contains("claim today's", notice._text.text);
        Assert.Contains("Daily rewards", notice._text.text);
        Assert.Equal("Hello?", bar._inputField.text); // kept for when there are points again

        notice._getPointsButton!.onClick.Invoke();
        Host.Step();
        Assert.True(rewards._rewardsPanel!.ActiveInHierarchy);
        Assert.False(notice._panel.ActiveSelf);
    }

    [Fact]
    public void With_today_s_reward_claimed_and_the_scene_built_again_the_notice_says_when_the_next_comes_and_both_ways_open_the_rewards()
    {
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        // The claim has to precede the second load and the failed send, because the notice is
        // expected to word itself by it.
        DailyRewardsDataManager.Instance!.ClaimedReward(0);
        // Back from the room: the scene is built again, without the start's panels.
        Host.LoadScene(DemoScene.Name);
        Host.Step();
        Open("Mia");
        var notice = EngineObject.FindFirstObjectByType<OutOfPointsNotice>(includeInactive: true)!;
        var rewards = EngineObject.FindFirstObjectByType<DailyRewardsUI>(includeInactive: true);
        Assert.NotNull(rewards);
        Assert.False(rewards._rewardsPanel!.ActiveSelf); // not shown unasked

        UserDataManager.Instance!.ModifyCurrentPoints(-UserDataManager.Instance.currentInteractionPoints);
        var bar = EngineObject.FindFirstObjectByType<InputQuorinText>(includeInactive: true)!;
        bar._inputField!.text = "Hello?";
        bar._button!.onClick.Invoke();
        Host.Step();
        Assert.Contains("the next one unlocks tomorrow", notice._text!.text);
        Assert.DoesNotContain("claim today's", notice._text.text);
        notice._getPointsButton!.onClick.Invoke();
        Host.Step();
        Assert.True(rewards._rewardsPanel.ActiveInHierarchy);

        // Closed again so that the last check depends on the points counter alone, not on the
        // panel the notice has just opened.
        rewards.SetRewardsPanelActive(false);
        var counter = EngineObject.FindObjectsByType<InteractionPointsUI>().Single(c => c.SceneObject.Name == "Chat Points Counter");
        counter.GetComponent<Button>()!.onClick.Invoke();
        Host.Step();
        Assert.True(rewards._rewardsPanel.ActiveInHierarchy);
    }
}
