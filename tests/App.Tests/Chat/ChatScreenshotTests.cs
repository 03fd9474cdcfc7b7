using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Orbisvale.App.Tests.Chat;

/// <summary>
/// The real window under Xvfb: the "Chat Demo" scene opens Mia's chat and sends a message; the screenshot
/// must show the user's bubble on the right in the accent colour above the character's bubbles on the left
/// in the neutral colour, one for every reply the store holds, and nothing stray beside the body below them.
/// </summary>
public sealed class ChatScreenshotTests : DesktopTest
{
    public ChatScreenshotTests()
        : base("chat-shots")
    {
    }

    private static bool Near(Color c, Orbisvale.Engine.Color want, int tolerance = 24) =>
        Math.Abs(c.R - want.R * 255) + Math.Abs(c.G - want.G * 255) + Math.Abs(c.B - want.B * 255) <= tolerance;

    /// <summary>Vertical runs (first row, last row) of a colour down one column.</summary>
    private static List<(int From, int To)> Runs(Image image, int x, Orbisvale.Engine.Color colour, int fromY, int toY)
    {
        var runs = new List<(int, int)>();
        int start = -1;
        for (int y = fromY; y <= toY; y++)
        {
            bool hit = Near(Raylib.GetImageColor(image, x, y), colour);
            if (hit && start < 0)
                start = y;
            if (!hit && start >= 0)
            {
                if (y - start >= 8)
                    runs.Add((start, y - 1));
                start = -1;
            }
        }

        return runs;
    }

    [DesktopFact]
    public void The_chat_shows_the_users_bubble_right_and_the_replies_left_as_stored()
    {
        var shot = Shot("chat");
        using var run = StartApp("--scene", DemoScene.ChatDemoName);
        var (xvfb, app, window) = run;
        // Shown in full: Mia has answered, is no longer typing, and nothing new has come for a while.
        var settled = DateTime.UtcNow;
        int lastReplies = -1;
        app.WaitFor(s =>
        {
            int n = StoredMessages("Mia").Count(m => !m.FromUser);
            bool typing = s.Find("Typing Line") != null;
            if (n != lastReplies || typing)
            {
                lastReplies = n;
                settled = DateTime.UtcNow;
            }
            return n >= 1 && !typing && DateTime.UtcNow - settled > TimeSpan.FromSeconds(1.5);
        }, TimeSpan.FromSeconds(90), "Mia's whole answer");
        xvfb.Capture(window, shot);
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "orbisvale-chat-screenshot.png"), overwrite: true);

        var messages = StoredMessages("Mia");
        Assert.Equal(DemoScene.ChatDemoMessage, messages[0].Text);
        int replies = messages.Count(m => !m.FromUser);
        Assert.True(replies >= 1, "Mia did not answer");

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width >= 300 && image.Height > image.Width, $"portrait window expected, got {image.Width}x{image.Height}");
            float scale = image.Width / 1080f;
            int top = (int)(DemoScene.HeaderHeight * scale) + 2;
            int bottom = image.Height - (int)(DemoScene.InputBarHeight * scale) - 2; // the column lies between header and input bar
            Assert.True(Near(Raylib.GetImageColor(image, image.Width / 2, top / 2), UITheme.Surface), "the header is missing");

            int right = image.Width - (int)(60 * scale);
            int left = (int)(60 * scale);
            var mine = Runs(image, right, AppTheme.BubbleMine, top, bottom);
            var theirs = Runs(image, left, AppTheme.BubbleOther, top, bottom);
            Assert.Single(mine);
            Assert.Equal(replies, theirs.Count);
            Assert.True(mine[0].To < theirs[0].From, "the user's bubble comes first");
            // Each bubble keeps to its side: the user's leaves the left edge free, the character's the right one.
            Assert.False(Near(Raylib.GetImageColor(image, left, (mine[0].From + mine[0].To) / 2), AppTheme.BubbleMine));
            Assert.All(theirs, t => Assert.False(Near(Raylib.GetImageColor(image, right, (t.From + t.To) / 2), AppTheme.BubbleOther)));
            // The text inside the user's bubble is drawn (light pixels on the accent colour).
            int light = 0;
            for (int y = mine[0].From; y <= mine[0].To; y++)
                for (int x = image.Width / 2; x < right; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200)
                        light++;
                }
            Assert.True(light > 30, $"only {light} text pixels in the user's bubble");
            // Below the last bubble nothing stray is drawn: the character's body may stand in the middle,
            // but towards the sides each row is the even backdrop (a vertical gradient, or the scrim over the body's backdrop).
            int stray = 0, sampled = 0;
            for (int y = theirs[^1].To + (int)(40 * scale); y < bottom; y += 3)
            {
                var edge = Raylib.GetImageColor(image, 2, y);
                var even = new Orbisvale.Engine.Color(edge.R / 255f, edge.G / 255f, edge.B / 255f);
                for (int x = 0; x < image.Width; x += 3)
                {
                    if (x > image.Width / 10 && x < image.Width * 9 / 10) continue;
                    sampled++;
                    if (!Near(Raylib.GetImageColor(image, x, y), even, 12))
                        stray++;
                }
            }
            Assert.True(stray <= sampled / 500, $"{stray} of {sampled} pixels below the conversation are not background");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
