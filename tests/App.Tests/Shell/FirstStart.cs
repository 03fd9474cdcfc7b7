namespace Orbisvale.App.Tests.Shell;

/// <summary>What a first start asks of the user in the window: the intro, then the day's reward claimed and closed.</summary>
internal static class FirstStart
{
    public static void PassIntroAndReward(XvfbSession x, RunningApp app)
    {
        app.WaitFor(s => s.Find("Close Intro Button") != null, TimeSpan.FromSeconds(40), "the intro panel");
        Thread.Sleep(500);
        x.Key("Return");
        app.WaitFor(s => s.Find("Claim") != null && s.Find("Close Intro Button") == null, TimeSpan.FromSeconds(10), "the rewards panel");
        Thread.Sleep(1500);
        x.Key("Return");
        app.WaitFor(s => s.Find("Close Rewards Button") != null, TimeSpan.FromSeconds(10), "the claimed reward");
        Thread.Sleep(300);
        x.Key("Escape");
    }
}
