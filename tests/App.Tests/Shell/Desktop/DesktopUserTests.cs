
namespace Orbisvale.App.Tests.Shell.Desktop;

/// <summary>
/// A person's first session with the built app on a real (virtual) display: the splash, the intro,
/// the daily reward, a character's chat, a message and its reply. Every step is clicked and typed with
/// xdotool and photographed; the pictures are checked here and kept in user-test-shots/ beside the tests.
/// </summary>
public sealed class DesktopUserTests : DesktopTest
{
    private const string Message = "Hi Alex, what are you up to today?";

    public DesktopUserTests()
        : base("user-test-shots")
    {
    }

    private static bool Bluish((double R, double G, double B) c) => c.B > 180 && c.B > c.R + 80;

    [DesktopFact]
    public void A_first_session_from_the_splash_to_a_reply()
    {
        using var run = StartApp();
        var (x, app, window) = run;

        // 1. The splash: the logo in the accent colour, the title under it.
        app.WaitFor(s => s.Scenes.Contains("Splash Scene"), TimeSpan.FromSeconds(30), "the splash");
        Thread.Sleep(500);
        var splash = x.Capture(window, Shot("1-splash"));
        Assert.True(splash.Height > splash.Width, $"portrait window expected: {splash.Width}x{splash.Height}");
        int cx = splash.Width / 2;
        // Left of the logo's letter, inside its disc.
        var logo = splash.Mean(cx - 50, splash.Height / 2 - 155, 10, 10);
        Assert.True(Bluish(logo), $"no logo on the splash: {logo}");
        Assert.True(splash.DistinctColours(cx - 120, splash.Height / 2 - 60, 240, 50) > 8, "no title on the splash");

        // 2. The intro panel once the splash has gone.
        var intro = app.WaitFor(s => !s.Scenes.Contains("Splash Scene") && s.Find("Close Intro Button") != null,
            TimeSpan.FromSeconds(30), "the intro panel");
        Thread.Sleep(300);
        var introShot = x.Capture(window, Shot("2-intro"));
        var close = intro.Find("Close Intro Button")!;
        Assert.True(Bluish(introShot.Mean((int)close.X + 8, (int)close.Y + 8, (int)close.W - 16, 6)), "the intro's button is not drawn");
        Assert.True(introShot.DistinctColours(cx - 100, (int)(introShot.Height * 0.22), 200, 80) > 30, "no faces on the intro");

        x.Click(window, close.CentreX, close.CentreY);
        var rewards = app.WaitFor(s => s.Find("Close Intro Button") == null && s.Find("Claim") != null, TimeSpan.FromSeconds(10), "the rewards panel");
        Thread.Sleep(300);

        // 3. The rewards panel: day 1 claimable in the accent colour, and a way out before claiming.
        var rewardsShot = x.Capture(window, Shot("3-rewards"));
        var claim = rewards.Find("Claim")!;
        Assert.NotNull(rewards.Find("Close Rewards Button"));
        Assert.True(Bluish(rewardsShot.Mean((int)claim.X + 4, (int)claim.Y + 4, 12, 12)), "day 1 is not drawn as claimable");
        x.Click(window, claim.CentreX, claim.CentreY);
        var claimed = app.WaitFor(s => s.Find("Claim") == null, TimeSpan.FromSeconds(10), "the claim");
        Thread.Sleep(700);
        var claimedShot = x.Capture(window, Shot("4-claimed"));
        Assert.False(Bluish(claimedShot.Mean((int)claim.X + 4, (int)claim.Y + 4, 12, 12)), "day 1 still looks claimable");
        var closeRewards = claimed.Find("Close Rewards Button")!;
        x.Click(window, closeRewards.CentreX, closeRewards.CentreY);

        // 4. The contacts list; Alex is the second row.
        var contacts = app.WaitFor(s => s.Find("Close Rewards Button") == null
                                        && s.Controls.Count(c => c.Name.StartsWith("Contact Row", StringComparison.Ordinal)) >= 4,
            TimeSpan.FromSeconds(10), "the contacts list");
        Thread.Sleep(300);
        var contactsShot = x.Capture(window, Shot("5-contacts"));
        var rows = contacts.Controls.Where(c => c.Name.StartsWith("Contact Row", StringComparison.Ordinal)).OrderBy(c => c.Y).ToList();
        Assert.All(rows, r => Assert.True(contactsShot.DistinctColours((int)r.X + 8, (int)r.Y + 8, 60, (int)r.H - 16) > 20, "a row without its picture"));
        // Nothing moves on the list: the window presents nothing (it drew every frame, 60 a second, before).
        x.MoveMouse(window, 2, 2);
        Thread.Sleep(1000);
        long still = app.Snapshot()!.Presented;
        Thread.Sleep(2000);
        var later = app.Snapshot()!;
        Assert.True(later.Presented - still <= 2, $"{later.Presented - still} frames presented in 2 s of a still contacts list");
        var alex = rows[1];
        x.Click(window, alex.CentreX, alex.CentreY);

        // 5. Alex's chat: type and send.
        var chat = app.WaitFor(s => s.Find("Message Field") != null && s.Find("Send Button") != null && s.Find("Loading Card") == null,
            TimeSpan.FromSeconds(20), "the chat screen with the character's body in place");
        Thread.Sleep(700); // the backdrop's fade to the body
        var before = x.Capture(window, Shot("6-chat"));
        var field = chat.Find("Message Field")!;
        x.Click(window, field.CentreX, field.CentreY);
        x.Type(Message);
        Thread.Sleep(300);
        var typed = x.Capture(window, Shot("7-typed"));
        Assert.True(typed.ChangedShare(before, (int)field.X, (int)field.Y, (int)field.W, (int)field.H) > 0.02, "the typed text is not drawn in the field");
        // The caret still blinks while nothing else changes: over a blink (0.85 s) the field shows it and hides it.
        var caretPictures = Enumerable.Range(0, 6).Select(i => { Thread.Sleep(170); return x.Capture(window, Shot($"7-caret-{i}")); }).ToList();
        Assert.Contains(caretPictures.Skip(1), p => p.ChangedShare(caretPictures[0], (int)field.X, (int)field.Y, (int)field.W, (int)field.H) > 0);
        x.Key("Return");

        // The user's bubble appears on the right, above the bar.
        Thread.Sleep(1500);
        var sent = x.Capture(window, Shot("8-sent"));
        int chatTop = (int)(sent.Height * 0.12), chatBottom = (int)field.Y - 8;
        Assert.True(sent.ChangedShare(before, sent.Width / 2, chatTop, sent.Width / 2, chatBottom - chatTop) > 0.01, "no bubble for the sent message");
        // Nothing else moved: below the one bubble the chat is still empty backdrop (no stray drawing over it).
        // The character's body breathes in the middle; the strips beside it hold still.
        int belowBubble = chatTop + 220; // below the new-chat hint too, which goes with the first message
        int strip = sent.Width / 16;
        double stray = Math.Max(sent.ChangedShare(before, 0, belowBubble, strip, chatBottom - belowBubble),
            sent.ChangedShare(before, sent.Width - strip, belowBubble, strip, chatBottom - belowBubble));
        Assert.True(stray < 0.005, $"{stray:P0} of the empty side of the chat changed after sending: something is drawn over it (see 8-sent.png)");

        // 6. The reply is typed out on the left; the store holds it.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        string[] replies = [];
        while (DateTime.UtcNow < deadline && replies.Length == 0)
        {
            Thread.Sleep(500);
            replies = StoredReplies("Alex");
        }
        Assert.NotEmpty(replies);
        // The whole reply: chunks keep arriving at 0.08 s a character.
        Thread.Sleep((int)(replies.Sum(r => r.Length) * 80) + 2500);
        replies = StoredReplies("Alex");
        var reply = x.Capture(window, Shot("9-reply"));
        Assert.True(reply.ChangedShare(sent, 0, chatTop, reply.Width / 2, chatBottom - chatTop) > 0.01, "no reply bubble on the left");
        Assert.False(app.HasExited, app.Output);
    }

    private string[] StoredReplies(string contact) =>
        StoredMessages(contact).Where(m => !m.FromUser).Select(m => m.Text).ToArray();
}
