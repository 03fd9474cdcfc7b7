namespace Orbisvale.App.Tests.Shell;

/// <summary>
/// What a first start asks of the user in the window, by the keyboard: the intro closed, then the day's reward
/// claimed and the panel closed. (The tests of that walk itself, by mouse, by quick clicks and without claiming,
/// take it step by step.)
/// </summary>
internal static class FirstStart
{
    public static void PassIntroAndReward(XvfbSession x, RunningApp app)
    {
        app.WaitFor(s => s.Find("Close Intro Button") != null, TimeSpan.FromSeconds(40), "the intro panel");
        Thread.Sleep(500);
        x.Key("Return");
        app.WaitFor(s => s.Find("Claim") != null && s.Find("Close Intro Button") == null, TimeSpan.FromSeconds(10), "the rewards panel");
        Thread.Sleep(1500); // the intro fades out over the rewards
        x.Key("Return");
        app.WaitFor(s => s.Find("Close Rewards Button") != null, TimeSpan.FromSeconds(10), "the claimed reward");
        Thread.Sleep(300);
        x.Key("Escape");
    }

    /// <summary>
    /// The first start up to the contacts list with its four video-call buttons, the characters' bodies fetched
    /// (the embedded host's come on the first start without asking).
    /// </summary>
    public static UiSnapshot ToContactsWithCalls(XvfbSession x, RunningApp app)
    {
        PassIntroAndReward(x, app);
        app.WaitFor(s => s.Find("Download Button") == null, TimeSpan.FromSeconds(60), "the bodies fetched");
        return app.WaitFor(s => s.Find("Close Rewards Button") == null && s.Controls.Count(c => c.Name == "Video Call Button") == 4,
            TimeSpan.FromSeconds(40), "the contacts list with its video-call buttons");
    }
}
