using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Orbisvale.App.Tests.Voice;

namespace Orbisvale.App.Tests.Character;

/// <summary>
/// Calls strung together as a user does, in the built app on a virtual display with SDL's disk driver as the
/// sound card: two calls with Mia in a row (the second while her body is still kept), a call while the
/// conversation service is down and again once it is back, and a call after a text chat with T held to
/// talk. The service is the standalone server in a process of its own, so that it can go down and come
/// back on the same port; the bodies come from a content host in the test. The intro and the reward are
/// passed with quick clicks (press and release inside one frame). Pictures go to calls-shots/ beside the tests.
/// </summary>
public sealed class CallsInARowDesktopTests : DesktopTest
{
    private const string Key = "calls-in-a-row-key-8b2d61f0";
    private readonly int _port = FreePort();
    private Process? _server;
    private ContentTestHost? _content;

    public CallsInARowDesktopTests()
        : base("calls-shots")
    {
    }

    public override void Dispose()
    {
        StopServer();
        if (_content is not null) Task.Run(() => _content.DisposeAsync().AsTask()).Wait();
        base.Dispose();
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static string ServerDll()
    {
        // tests/App.Tests/bin/<configuration>/net10.0 → src/ConversationServer/bin/<configuration>/net10.0
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var configuration = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "ConversationServer", "bin", configuration, "net10.0", "Orbisvale.ConversationServer.dll");
    }

    private void StartServer()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ServerDll());
        psi.ArgumentList.Add("--Server:Port=" + _port.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--Server:DataFolder=" + Path.Combine(DataFolder, "server"));
        psi.Environment["ORBISVALE__Server__ApiKey"] = Key;
        _server = Process.Start(psi)!;
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, _port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !_server.HasExited) { Thread.Sleep(200); }
        }
    }

    private void StopServer()
    {
        if (_server is null) return;
        try { _server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _server.WaitForExit(10_000);
        _server.Dispose();
        _server = null;
    }

    /// <summary>The app's own content folder, served from memory on loopback.</summary>
    private void StartContent()
    {
        _content = Task.Run(ContentTestHost.StartAsync).GetAwaiter().GetResult();
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            _content.Files[Path.GetRelativePath(folder, file).Replace('\\', '/')] = File.ReadAllBytes(file);
    }

    private string Microphone => Path.Combine(SoundFolder, "microphone.raw");

    private int Lines(string text) => Log().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until the log holds <paramref name="count"/> lines with <paramref name="text"/>.</summary>
    private void WaitForLines(string text, int count, double seconds, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (Lines(text) < count)
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"{what}: fewer than {count} log lines with \"{text}\" after {seconds} s");
            Thread.Sleep(100);
        }
    }

    private int Mark() => Log().Split('\n').Length;

    /// <summary>Waits for a log line with <paramref name="text"/> after line <paramref name="mark"/>; returns the mark after it.</summary>
    private int WaitAfter(int mark, string text, double seconds, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var lines = Log().Split('\n');
            for (int i = mark; i < lines.Length; i++)
                if (lines[i].Contains(text, StringComparison.Ordinal)) return i + 1;
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"{what}: no log line with \"{text}\" after {seconds} s");
            Thread.Sleep(100);
        }
    }

    [DesktopFact]
    public void Two_calls_in_a_row_a_call_through_an_outage_and_a_call_after_a_text_chat_with_T_held_all_reach_the_character()
    {
        StartServer();
        StartContent();
        DiskSoundCard.WriteMicrophone(Microphone, "how are you doing");
        var environment = DiskSoundCard.Environment(Microphone, Path.Combine(SoundFolder, "played.raw"));
        environment["ORBISVALE__Conversation__Endpoint"] = "http://127.0.0.1:" + _port.ToString(CultureInfo.InvariantCulture);
        environment["ORBISVALE__Conversation__ApiKey"] = Key;
        environment["ORBISVALE__Content__CatalogUrl"] = _content!.CatalogUrl.ToString();

        using var run = StartApp(environment);
        var (x, app, window) = run;

        // Quick clicks, press and release at once, as xdotool's click and touchpad taps give them.
        void QuickClick(UiSnapshot.Control c)
        {
            x.Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} {c.CentreX:0} {c.CentreY:0}"));
            Thread.Sleep(150);
            app.WaitForNextFrame();
            x.Run("xdotool", "click 1");
            app.WaitForNextFrame();
        }
        var intro = app.WaitFor(s => s.Find("Close Intro Button") != null, TimeSpan.FromSeconds(40), "the intro panel");
        // The splash fades out over the intro and takes the pointer until it has gone.
        WaitForLines("unloaded 'Splash Scene'", 1, 30, "the splash gone");
        Thread.Sleep(500);
        QuickClick(intro.Find("Close Intro Button")!);
        var rewards = app.WaitFor(s => s.Find("Claim") != null && s.Find("Close Intro Button") == null, TimeSpan.FromSeconds(10), "the rewards panel after a quick click");
        Thread.Sleep(1500);
        QuickClick(rewards.Find("Claim")!);
        app.WaitFor(s => s.Find("Close Rewards Button") != null, TimeSpan.FromSeconds(10), "the reward claimed with a quick click");
        Thread.Sleep(300);
        x.Key("Escape");
        // Another catalogue than the embedded one: the download is offered.
        var offer = app.WaitFor(s => s.Find("Download Button") != null, TimeSpan.FromSeconds(30), "the download offer");
        x.Click(window, offer.Find("Download Button")!.CentreX, offer.Find("Download Button")!.CentreY);
        app.WaitFor(s => s.Find("Download Button") == null && s.Controls.Count(c => c.Name == "Video Call Button") == 4, TimeSpan.FromSeconds(60), "the bodies fetched");
        Thread.Sleep(500);

        UiSnapshot.Control CallButton(UiSnapshot s, int row) => s.Controls.Where(c => c.Name == "Video Call Button").OrderBy(c => c.Y).ElementAt(row);
        int mark = 0;
        void CallMia()
        {
            mark = Mark();
            var list = app.WaitFor(s => s.Controls.Count(c => c.Name == "Video Call Button") == 4, TimeSpan.FromSeconds(20), "the contacts list");
            var button = CallButton(list, 0);
            x.Click(window, button.CentreX, button.CentreY);
            app.WaitFor(s => s.Find("Talk Button") != null, TimeSpan.FromSeconds(20), "the call's screen");
        }
        void WaitConnected(string what) => mark = WaitAfter(mark, "Video call: status \"Connected\"", 60, what);
        void TalkAndHear(Action hold, string what)
        {
            hold();
            mark = WaitAfter(mark, "Video call: subtitle \"You : how are you doing\"", 60, what + ": the user's words");
            mark = WaitAfter(mark, "Video call: Mia spoke with ", 90, what);
        }
        void HoldTalkButton()
        {
            var talk = app.WaitFor(s => s.Find("Talk Button") != null, TimeSpan.FromSeconds(10), "the talk button").Find("Talk Button")!;
            x.Run("xdotool", string.Create(CultureInfo.InvariantCulture, $"mousemove --window {window} {talk.CentreX:0} {talk.CentreY:0}"));
            Thread.Sleep(150);
            app.WaitForNextFrame();
            x.Run("xdotool", "mousedown 1");
            Thread.Sleep(3200);
            x.Run("xdotool", "mouseup 1");
            app.WaitForNextFrame();
        }
        void EndCall()
        {
            var end = app.WaitFor(s => s.Find("End Call Button") != null, TimeSpan.FromSeconds(10), "the end button").Find("End Call Button")!;
            x.Click(window, end.CentreX, end.CentreY);
            app.WaitFor(s => s.Find("Talk Button") == null && s.Controls.Count(c => c.Name == "Contact Row") == 4, TimeSpan.FromSeconds(10), "back to the contacts");
        }

        // 1. Two calls in a row: the second starts while the first body is still kept.
        CallMia();
        WaitConnected("the first call");
        x.Capture(window, Shot("1-first-call"));
        TalkAndHear(HoldTalkButton, "the answer in the first call");
        EndCall();
        Thread.Sleep(1000);
        CallMia();
        WaitConnected("the second call, within seconds of the first");
        // It opens without the first call's words.
        Thread.Sleep(500);
        x.Capture(window, Shot("2-second-call"));
        TalkAndHear(HoldTalkButton, "the answer in the second call");
        EndCall();

        // 2. The service goes down: the call says so within 5 s, and connects once it is back.
        StopServer();
        Thread.Sleep(11_000); // the kept body is given back: this call starts from the cache
        CallMia();
        var stopwatch = Stopwatch.StartNew();
        mark = WaitAfter(mark, "Video call: status \"Cannot reach Mia: the conversation service cannot be reached", 20, "the outage named in the call");
        Assert.True(stopwatch.Elapsed.TotalSeconds < 8, $"the outage took {stopwatch.Elapsed.TotalSeconds:0.0} s to show (the body's load included)");
        Thread.Sleep(300);
        var down = x.Capture(window, Shot("3-service-down"));
        StartServer();
        WaitConnected("the call once the service is back");
        x.Capture(window, Shot("4-service-back"));
        TalkAndHear(HoldTalkButton, "the answer after the outage");
        EndCall();

        // 3. A text chat, then a call with T held to talk.
        var rows = app.WaitFor(s => s.Controls.Count(c => c.Name == "Contact Row") == 4, TimeSpan.FromSeconds(10), "the rows").Controls
            .Where(c => c.Name == "Contact Row").OrderBy(c => c.Y).ToList();
        x.Click(window, rows[1].X + 200, rows[1].CentreY);
        app.WaitFor(s => s.Find("Back Button") != null, TimeSpan.FromSeconds(10), "Alex's chat");
        Thread.Sleep(500);
        x.Type("hi");
        x.Key("Return");
        Thread.Sleep(1500);
        x.Key("Escape");
        Thread.Sleep(800);
        CallMia();
        WaitConnected("the call after the text chat");
        TalkAndHear(() =>
        {
            x.KeyDown("t");
            Thread.Sleep(3200);
            x.KeyUp("t");
        }, "the answer to T held");
        x.Capture(window, Shot("5-after-T"));
        Assert.Equal(0, Lines("Alex is now listening"));
        EndCall();
        Assert.False(app.HasExited, app.Output);
        app.Dispose();
        // Nothing of T reached Alex's hidden field: his draft was never saved with "t"s, and no voice message of his was made.
        var saved = File.ReadAllText(Path.Combine(DataFolder, "contacts_saved.json"));
        Assert.DoesNotContain("ttt", saved);
        Assert.DoesNotContain("\"AudioID\":\"Alex", saved);
        Assert.True(down.Width > 0);
    }
}
