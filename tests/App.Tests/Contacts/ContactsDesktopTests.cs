using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Contacts;

/// <summary>
/// The contacts list and the text chat in the built app on a virtual display, driven by the keyboard
/// alone: the intro, the reward, a row chosen with Tab, a message typed and sent with Enter, back with Esc.
/// Pictures are kept in contacts-shots/ beside the tests.
/// </summary>
public sealed class ContactsDesktopTests : DesktopTest
{
    private const string Message = "Hello from the keyboard";

    public ContactsDesktopTests()
        : base("contacts-shots")
    {
    }

    private static bool Dark((double R, double G, double B) c) => c.R < 40 && c.G < 40 && c.B < 50;

    private static List<UiSnapshot.Control> Rows(UiSnapshot s) =>
        s.Controls.Where(c => c.Name == "Contact Row").OrderBy(c => c.Y).ToList();

    [DesktopFact]
    public void A_person_without_a_mouse_reaches_a_contact_chats_and_comes_back()
    {
        using var run = StartApp();
        var (x, app, window) = run;

        // The intro and the reward, by the keyboard alone.
        Shell.FirstStart.PassIntroAndReward(x, app);
        var list = app.WaitFor(s => s.Find("Close Rewards Button") == null && Rows(s).Count == 4, TimeSpan.FromSeconds(10), "the contacts list");
        Thread.Sleep(500);

        // The list: a calm dark screen with four rows, each a round picture and a name.
        var contacts = x.Capture(window, Shot("1-contacts"));
        var rows = Rows(list);
        Assert.True(Dark(contacts.Mean(20, (int)rows[^1].Y + (int)rows[^1].H + 40, contacts.Width - 40, 200)), "the background is not dark");
        foreach (var row in rows)
        {
            int avatar = (int)(row.H * ContactsScreenBuilder.AvatarSize / ContactsScreenBuilder.RowHeight);
            int ax = (int)row.X + (int)(row.H * ContactsScreenBuilder.AvatarLeft / ContactsScreenBuilder.RowHeight), ay = (int)(row.CentreY - avatar / 2f);
            Assert.True(contacts.DistinctColours(ax + avatar / 4, ay + avatar / 4, avatar / 2, avatar / 2) > 20, $"no picture in the row at y {row.Y}");
            // Round: the corners of the picture's square show the row, not the picture.
            Assert.True(Dark(contacts.Mean(ax, ay, 3, 3)), $"the picture at y {row.Y} is not round");
            Assert.True(contacts.DistinctColours(ax + avatar + 16, (int)(row.Y + row.H / 4), 120, (int)(row.H / 2)) > 4, $"no name in the row at y {row.Y}");
        }

        // Tab visits the room button and the points counter in the header first, then the rows: the fourth lands on Alex.
        // One key a few frames apart: a frame sees a key go down once, however often it was pressed.
        for (int i = 0; i < 4; i++)
        {
            x.Key("Tab");
            Thread.Sleep(150);
        }
        Thread.Sleep(250);
        var focused = x.Capture(window, Shot("2-focus-on-alex"));
        var alex = rows[1];
        Assert.True(focused.ChangedShare(contacts, (int)alex.X, (int)alex.Y, (int)alex.W, (int)alex.H) > 0.02, "no visible focus on Alex's row");
        Assert.True(focused.ChangedShare(contacts, (int)rows[3].X, (int)rows[3].Y, (int)rows[3].W, (int)rows[3].H) < 0.01, "the focus is drawn elsewhere too");

        // Enter opens the chat with the caret in the field; the message goes with Enter.
        x.Key("Return");
        var chat = app.WaitFor(s => s.Controls.Any(c => c.Name == "Message Field" && c.Focused) && s.Find("Loading Card") == null,
            TimeSpan.FromSeconds(20), "the caret in the message field and the character's body in place");
        Thread.Sleep(700); // the backdrop's fade to the body
        var chatShot = x.Capture(window, Shot("3-chat"));

        // Shift+Tab reaches the prompts button; Enter slides the prompts up, Esc slides them away.
        // Shift held over a few frames, as a hand holds it.
        x.KeyDown("shift");
        Thread.Sleep(150);
        x.Key("Tab");
        Thread.Sleep(150);
        x.KeyUp("shift");
        Thread.Sleep(200);
        x.Key("Return");
        Thread.Sleep(800);
        var prompts = x.Capture(window, Shot("4-prompts"));
        var bar = chat.Find("Message Field")!;
        int panelTop = (int)(bar.Y - prompts.Height * 0.3);
        Assert.True(prompts.ChangedShare(chatShot, 0, panelTop, prompts.Width, (int)(bar.Y - panelTop)) > 0.2, "the prompts panel did not slide up");
        x.Key("Escape");
        app.WaitFor(s => s.Controls.Any(c => c.Name == "Message Field" && c.Focused), TimeSpan.FromSeconds(10), "the caret back in the field");
        Thread.Sleep(500);
        var closed = x.Capture(window, Shot("5-prompts-closed"));
        // The panel spans the width; beside the character's body (which breathes) the chat is as it was.
        int strip = closed.Width / 16;
        Assert.True(Math.Max(closed.ChangedShare(chatShot, 0, panelTop, strip, (int)(bar.Y - panelTop)),
            closed.ChangedShare(chatShot, closed.Width - strip, panelTop, strip, (int)(bar.Y - panelTop))) < 0.05, "the prompts panel did not go away");

        x.Type(Message);
        Thread.Sleep(300);
        x.Key("Return");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline && !StoredFromUser("Alex").Contains(Message))
            Thread.Sleep(200);
        Assert.Contains(Message, StoredFromUser("Alex"));
        Thread.Sleep(800);
        x.Capture(window, Shot("6-chat-sent"));

        // Esc ends the edit, a second Esc leaves the chat; Alex's row shows the message.
        x.Key("Escape");
        Thread.Sleep(300);
        x.Key("Escape");
        var back = app.WaitFor(s => Rows(s).Count == 4 && s.Find("Message Field") == null, TimeSpan.FromSeconds(10), "the contacts list again");
        Thread.Sleep(500);
        var after = x.Capture(window, Shot("7-contacts-after"));
        var alexAfter = Rows(back)[1];
        int previewTop = (int)alexAfter.CentreY;
        Assert.True(after.ChangedShare(contacts, (int)alexAfter.X + (int)alexAfter.H, previewTop, (int)alexAfter.W / 2, (int)alexAfter.H / 2 - 6) > 0.02,
            "Alex's row does not show the new message");
        Assert.False(app.HasExited, app.Output);
    }

    private string[] StoredFromUser(string contact) =>
        StoredMessages(contact).Where(m => m.FromUser).Select(m => m.Text).ToArray();
}
