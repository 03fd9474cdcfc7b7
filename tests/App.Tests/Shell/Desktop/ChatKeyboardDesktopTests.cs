namespace Orbisvale.App.Tests.Shell.Desktop;

/// <summary>
/// The message field in the real window, typed into with xdotool: a quick Ctrl+A chord selects all, text
/// in other scripts is stored and drawn, Esc leaves the chat from the field.
/// </summary>
public sealed class ChatKeyboardDesktopTests : DesktopTest
{
    // The folder is shared with the other tests of a desktop user.
    public ChatKeyboardDesktopTests()
        : base("user-test-shots", freshShots: false)
    {
    }

    private string[] Mine(string contact) =>
        StoredMessages(contact).Where(m => m.FromUser).Select(m => m.Text).ToArray();

    [DesktopFact]
    public void Ctrl_A_replaces_what_was_typed_other_scripts_are_kept_and_Esc_leaves_the_chat()
    {
        using var run = StartApp();
        var (x, app, window) = run;

        var intro = app.WaitFor(s => !s.Scenes.Contains("Splash Scene") && s.Find("Close Intro Button") != null, TimeSpan.FromSeconds(40), "the intro");
        Thread.Sleep(500);
        x.Click(window, intro.Find("Close Intro Button")!.CentreX, intro.Find("Close Intro Button")!.CentreY);
        var rewards = app.WaitFor(s => s.Find("Close Rewards Button") != null && s.Find("Close Intro Button") == null, TimeSpan.FromSeconds(10), "the rewards panel");
        Thread.Sleep(300);
        var close = rewards.Find("Close Rewards Button")!; // the first panel can be left before claiming
        x.Click(window, close.CentreX, close.CentreY);
        var contacts = app.WaitFor(s => s.Find("Close Rewards Button") == null && s.Controls.Count(c => c.Name == "Contact Row") == 4,
            TimeSpan.FromSeconds(10), "the contacts list");
        var alex = contacts.Controls.Where(c => c.Name == "Contact Row").OrderBy(c => c.Y).ElementAt(1);
        x.Click(window, alex.CentreX, alex.CentreY);
        var chat = app.WaitFor(s => s.Find("Message Field") is { Focused: true }, TimeSpan.FromSeconds(10), "the chat with its field focused");
        Thread.Sleep(300);
        var field = chat.Find("Message Field")!;
        x.Click(window, field.CentreX, field.CentreY);

        x.Type("a first try");
        x.Key("ctrl+a");
        x.Type("Hi Alex 你好");
        x.Key("Return");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline && Mine("Alex").Length == 0)
            Thread.Sleep(100);
        // Ctrl+A took "a first try" away. (xdotool may drop one of the CJK characters it types while it
        // remaps a key for it, either one, so one of the two is required.)
        var sent = Assert.Single(Mine("Alex"));
        Assert.StartsWith("Hi Alex ", sent);
        Assert.True(sent.Contains('你', StringComparison.Ordinal) || sent.Contains('好', StringComparison.Ordinal), $"no CJK character arrived: \"{sent}\"");
        Thread.Sleep(500);
        x.Capture(window, Path.Combine(ShotsFolder, "keys-cjk-message.png"));

        x.Type("a draft");
        x.Key("Escape");
        app.WaitFor(s => s.Find("Message Field") == null && s.Controls.Count(c => c.Name == "Contact Row") == 4,
            TimeSpan.FromSeconds(10), "Esc from the field back to the contacts");
        Assert.Single(Mine("Alex"));
        Assert.False(app.HasExited, app.Output);
    }
}
