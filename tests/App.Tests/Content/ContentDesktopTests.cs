using System.Globalization;
using System.Text.Json;

namespace Orbisvale.App.Tests.Content;

/// <summary>
/// The bodies' delivery in the built app on a virtual display, from a fresh data folder, with the catalogue
/// and the bodies on a slow test host on loopback (not the embedded one, so the start-up offer shows):
/// the offer with its Download and Later buttons; Later; a chat opened fetches its body with the loading
/// panel's bar and percent rising; the body stands behind the conversation; back and open again shows it
/// with no second download, and once it has been released (10 s hidden) it comes back from the cache.
/// Pictures are kept in content-shots/ beside the tests.
/// </summary>
public sealed class ContentDesktopTests : DesktopTest
{
    private readonly ContentTestHost _host;

    public ContentDesktopTests()
        : base("content-shots")
    {
        _host = Bounded.Run(ContentTestHost.StartAsync, "starting the content test host");
        // The content the app would serve itself: the body tool's catalogue and files, from memory.
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        var catalog = File.ReadAllBytes(Path.Combine(folder, "catalog.json"));
        _host.Files["catalog.json"] = catalog;
        using var doc = JsonDocument.Parse(catalog);
        foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
        {
            var file = item.GetProperty("file").GetString()!;
            _host.Files[file] = File.ReadAllBytes(Path.Combine(folder, file));
        }
    }

    public override void Dispose()
    {
        Bounded.Run(() => _host.DisposeAsync().AsTask(), "stopping the content test host");
        base.Dispose();
    }

    private int BodyRequests() => _host.Requests.Count(r => r.Path.EndsWith(".glb", StringComparison.Ordinal));

    private static int Count(string text, string line) =>
        text.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));

    /// <summary>The share of the bar's middle row drawn in the accent colour (the filled part).</summary>
    private static double Filled(ScreenPicture picture, UiSnapshot.Control bar)
    {
        int y = (int)bar.CentreY, from = (int)bar.X + 4, to = (int)(bar.X + bar.W) - 4, accent = 0;
        for (int x = from; x < to; x++)
        {
            var (r, g, b) = picture.Pixel(x, y);
            if (b > 200 && r < 130 && g > 90 && g < 160) accent++;
        }
        return (double)accent / Math.Max(1, to - from);
    }

    /// <summary>
    /// How far the middle of the conversation is from its edge at the same heights. The backdrop is a
    /// vertical gradient, even along each row; a body standing in the middle breaks that.
    /// </summary>
    private static double BodyContrast(ScreenPicture p)
    {
        int w = p.Width, h = p.Height;
        var middle = p.Mean(w * 2 / 5, h * 3 / 10, w / 5, h * 2 / 5);
        var edge = p.Mean(w / 50, h * 3 / 10, w / 20, h * 2 / 5);
        return Math.Abs(middle.R - edge.R) + Math.Abs(middle.G - edge.G) + Math.Abs(middle.B - edge.B);
    }

    [DesktopFact]
    public void A_fresh_start_offers_the_bodies_and_a_chat_downloads_its_body_with_a_rising_percent_then_keeps_it()
    {
        var environment = new Dictionary<string, string> { ["ORBISVALE__Content__CatalogUrl"] = _host.CatalogUrl.ToString() };
        using var run = StartApp(environment);
        var (x, app, window) = run;
        Shell.FirstStart.PassIntroAndReward(x, app);

        // A catalogue that is not the app's own: the start-up screen asks before anything is downloaded.
        var offer = app.WaitFor(s => s.Find("Download Button") != null && s.Find("Later Button") != null && s.Find("Close Rewards Button") == null,
            TimeSpan.FromSeconds(30), "the start-up download offer");
        Thread.Sleep(800);
        var offered = x.Capture(window, Shot("0-startup-offer"));
        var accept = offer.Find("Download Button")!;
        var acceptColour = offered.Mean((int)accept.X + 8, (int)accept.Y + 8, (int)accept.W - 16, (int)accept.H - 16);
        Assert.True(acceptColour.B > 150 && acceptColour.B > acceptColour.R + 60, $"the Download button is not drawn in the accent colour: {acceptColour}");
        Assert.Equal(0, BodyRequests());

        // Later: the bodies come one by one, each when it is first needed. The host is slow from here on.
        _host.BytesPerSecond = 160_000;
        var later = offer.Find("Later Button")!;
        x.Click(window, later.CentreX, later.CentreY);
        var list = app.WaitFor(s => s.Find("Download Button") == null && s.Controls.Count(c => c.Name == "Contact Row") == 4,
            TimeSpan.FromSeconds(10), "the contacts list after Later");
        Thread.Sleep(500);
        x.Capture(window, Shot("1-contacts"));
        Assert.Equal(0, BodyRequests());

        var row = list.Controls.Where(c => c.Name == "Contact Row").OrderBy(c => c.Y).First();
        x.Click(window, row.CentreX, row.CentreY);

        // The loading panel: the bar and the percent while the body comes in.
        var bar = app.WaitFor(s => s.Find("Download Bar Background") != null, TimeSpan.FromSeconds(20), "the loading panel's bar").Find("Download Bar Background")!;
        var fills = new List<double>();
        ScreenPicture? firstShot = null, lastShot = null;
        UiSnapshot.Control? percent = null;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        for (int i = 0; DateTime.UtcNow < deadline; i++)
        {
            var now = app.Snapshot();
            if (now?.Find("Download Bar Background") is null) break;
            percent ??= now.Find("Download Percent");
            var picture = x.Capture(window, Shot(string.Create(CultureInfo.InvariantCulture, $"2-loading-{i:00}")));
            if (app.Snapshot()?.Find("Download Bar Background") is null) break; // the panel went while the picture was taken
            fills.Add(Filled(picture, bar));
            firstShot ??= picture;
            lastShot = picture;
            Thread.Sleep(350);
        }
        Assert.True(fills.Count >= 3, $"the loading bar was seen only {fills.Count} times");
        for (int i = 1; i < fills.Count; i++)
            Assert.True(fills[i] >= fills[i - 1] - 0.02, $"the bar went back: {string.Join(", ", fills.Select(f => f.ToString("0.00", CultureInfo.InvariantCulture)))}");
        Assert.True(fills[^1] - fills[0] > 0.2, $"the bar hardly rose: {string.Join(", ", fills.Select(f => f.ToString("0.00", CultureInfo.InvariantCulture)))}");
        Assert.NotNull(percent);
        Assert.True(lastShot!.ChangedShare(firstShot!, (int)percent.X, (int)percent.Y, (int)percent.W, (int)percent.H) > 0.01, "the percent did not change");
        var chatBody = _host.Requests.Select(r => r.Path).Where(p => p.EndsWith(".chat.glb", StringComparison.Ordinal)).Distinct().Single();
        Assert.Equal(1, BodyRequests()); // the chat's body only, no other

        // The body behind the conversation, readable chat over it.
        var chat = app.WaitFor(s => s.Find("Back Button") != null && s.Find("Loading Card") == null, TimeSpan.FromSeconds(30), "the chat with its body placed");
        Thread.Sleep(1000); // the backdrop's fade
        var withBody = x.Capture(window, Shot("3-chat-with-body"));
        Assert.True(BodyContrast(withBody) > 40, $"no body behind the chat (contrast {BodyContrast(withBody):0})");

        // Back, and at once open again: the same body, nothing downloaded again.
        var back = chat.Find("Back Button")!;
        x.Click(window, back.CentreX, back.CentreY);
        list = app.WaitFor(s => s.Find("Back Button") == null && s.Controls.Count(c => c.Name == "Contact Row") == 4, TimeSpan.FromSeconds(10), "back to the contacts");
        Thread.Sleep(400);
        var contacts = x.Capture(window, Shot("4-back"));
        Assert.True(BodyContrast(contacts) < BodyContrast(withBody) / 2, "the body still shows on the contacts list");
        x.Click(window, row.CentreX, row.CentreY);
        chat = app.WaitFor(s => s.Find("Back Button") != null && s.Find("Loading Card") == null, TimeSpan.FromSeconds(10), "the chat again");
        Thread.Sleep(1000);
        var again = x.Capture(window, Shot("5-reopened"));
        Assert.True(BodyContrast(again) > 40, $"no body behind the reopened chat (contrast {BodyContrast(again):0})");
        Assert.Equal(1, _host.RequestsFor(chatBody));
        Assert.Equal(1, Count(Log(), "Character already spawned"));

        // Hidden for more than 10 s, the body is released; opening again loads it from the cache: no bar, no request.
        x.Click(window, back.CentreX, back.CentreY);
        app.WaitFor(s => s.Find("Back Button") == null && s.Controls.Count(c => c.Name == "Contact Row") == 4, TimeSpan.FromSeconds(10), "back to the contacts");
        Thread.Sleep(11_500);
        x.Click(window, row.CentreX, row.CentreY);
        bool barSeen = false;
        deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            var now = app.Snapshot();
            barSeen |= now?.Find("Download Bar Background") != null;
            // The panel goes up in the frame that opens the chat, and down once the body is placed.
            if (now?.Find("Back Button") != null && now.Find("Loading Card") == null) break;
            Thread.Sleep(20);
        }
        Thread.Sleep(1000);
        var cached = x.Capture(window, Shot("6-from-cache"));
        Assert.False(barSeen, "the download bar showed for a cached body");
        Assert.True(BodyContrast(cached) > 40, $"no body behind the chat after the cache load (contrast {BodyContrast(cached):0})");
        Assert.Equal(1, _host.RequestsFor(chatBody));
        Assert.Equal(1, Count(Log(), "Character already spawned"));
        Assert.False(app.HasExited, app.Output);
    }
}
