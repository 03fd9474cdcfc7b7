using System.Diagnostics;
using Orbisvale.Testing;

namespace Orbisvale.Bench;

/// <summary>
/// The whole app, run as a user runs it (the built executable on a private X display, a fresh data folder):
///   cold: process start to the first frame that shows the contacts list (the app's log says when), with the
///         splash's minimum show time set to 0 and no UI probe, over several runs; also without the splash's
///         fixed pause and fade;
///   idle: CPU (share of one core, from /proc) and resident memory while nothing moves: on the contacts list,
///         in a chat with its body, in a video call with the character idling and in the room standing still,
///         over several windows of a few seconds each;
///   memory: resident memory while a scripted user chats for five minutes (a message, the reply, a pause).
/// Run: dotnet run -c Release --project bench/Orbisvale.Bench -- app [cold RUNS] [idle] [memory SECONDS]
/// </summary>
public static class AppBench
{
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Orbisvale.dll");

    public static int Run(string[] args)
    {
        if (!XvfbSession.ToolsPresent())
        {
            Console.WriteLine("app bench needs Xvfb, xdotool and ImageMagick (apt-get install xvfb xdotool imagemagick)");
            return 2;
        }
        int runs = 5;
        int seconds = 300;
        bool cold = args.Length == 0, memory = args.Length == 0, idle = args.Length == 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "cold") { cold = true; if (i + 1 < args.Length && int.TryParse(args[i + 1], out var r)) { runs = Math.Clamp(r, 1, 50); i++; } }
            else if (args[i] == "idle") idle = true;
            else if (args[i] == "memory") { memory = true; if (i + 1 < args.Length && int.TryParse(args[i + 1], out var s)) { seconds = Math.Clamp(s, 10, 1800); i++; } }
        }
        using var x = XvfbSession.Start();
        if (cold) ColdStart(x, runs);
        if (idle) Idle(x);
        if (memory) Memory(x, seconds);
        return 0;
    }

    private static void ColdStart(XvfbSession x, int runs)
    {
        const float fade = 0.6f;
        var interactive = new List<double>();
        for (int run = 0; run < runs + 1; run++)
        {
            var dir = Directory.CreateTempSubdirectory("orbisvale-bench-cold-").FullName;
            try
            {
                // No UI probe: the app's own log says when the list is on screen (the first frame presented
                // after the splash scene went), and the whole time from starting the process is counted.
                var watch = Stopwatch.StartNew();
                using var app = RunningApp.Start(AppDll, x.Display, dir, "",
                    "--Splash:MinimumShowTime=0", $"--Splash:FadeOutTime={fade.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
                var log = Path.Combine(dir, "Logs", "orbisvale.log");
                while (!ShownInLog(log, "unloaded 'Splash Scene'"))
                {
                    if (app.HasExited) throw new InvalidOperationException("the app exited during start-up\n" + app.Output);
                    if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException("no contacts list after 60 s\n" + app.Output);
                    Thread.Sleep(2);
                }
                double ready = watch.Elapsed.TotalSeconds;
                // The first run warms the disk cache and the JIT's files; it is not counted.
                if (run > 0)
                    interactive.Add(ready);
                Console.WriteLine($"  run {run}{(run == 0 ? " (warm-up)" : "")}: contacts list on screen {ready:0.000} s after the process started");
            }
            finally
            {
                TryDelete(dir);
            }
        }
        Console.WriteLine($"cold start to the contacts list on screen (minimum show time 0): {interactive.Min():0.000}-{interactive.Max():0.000} s, median {Stats.Median(interactive):0.000} s over {runs} runs");
        Console.WriteLine($"  without the splash's fixed pause {SplashPause:0.0} s and fade {fade:0.0} s: {interactive.Min() - SplashPause - fade:0.000}-{interactive.Max() - SplashPause - fade:0.000} s, " +
                          $"median {Stats.Median(interactive) - SplashPause - fade:0.000} s");
    }

    private static bool ShownInLog(string log, string what)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
                if (line.Contains("on screen: ", StringComparison.Ordinal) && line.Contains(what, StringComparison.Ordinal)) return true;
        }
        catch (IOException)
        {
        }
        return false;
    }

    private const double SplashPause = 1.5;

    /// <summary>A first start walked through to the contacts list: the intro, the day's reward claimed and closed.</summary>
    private static UiSnapshot ToContactRows(XvfbSession x, RunningApp app, string window)
    {
        app.WaitFor(s => s.Scenes.Count > 0 && !s.Scenes.Contains("Splash Scene"), TimeSpan.FromSeconds(60), "the splash to go");
        ClickWhenThere(x, app, window, "Close Intro Button");
        ClickWhenThere(x, app, window, "Claim");
        ClickWhenThere(x, app, window, "Close Rewards Button");
        return app.WaitFor(s => s.Controls.Count(c => c.Name.StartsWith("Contact Row", StringComparison.Ordinal)) >= 2,
            TimeSpan.FromSeconds(20), "the contact rows");
    }

    private static void Memory(XvfbSession x, int seconds)
    {
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-memory-").FullName;
        try
        {
            using var app = RunningApp.Start(AppDll, x.Display, dir, Path.Combine(dir, "probe.json"));
            var window = x.WaitForWindow("Orbisvale", TimeSpan.FromSeconds(60));
            var rows = ToContactRows(x, app, window);
            var alex = rows.Controls.Where(c => c.Name.StartsWith("Contact Row", StringComparison.Ordinal)).OrderBy(c => c.Y).ElementAt(1);
            x.Click(window, alex.CentreX, alex.CentreY);
            var field = app.WaitFor(s => s.Find("Message Field") != null, TimeSpan.FromSeconds(20), "the message field").Find("Message Field")!;

            long startRss = app.ResidentBytes(), peak = startRss;
            Console.WriteLine($"resident memory with Alex's chat open: {startRss / 1048576.0:0.0} MiB");
            var watch = Stopwatch.StartNew();
            int sent = 0;
            var topics = new[] { "How was your day?", "Tell me about a place you love.", "What are you reading?", "Any plans for the weekend?", "What makes you laugh?" };
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                x.Click(window, field.CentreX, field.CentreY);
                x.Type($"{topics[sent % topics.Length]} ({sent + 1})");
                x.Key("Return");
                sent++;
                // The reply is typed out at 0.08 s a character; a person reads it and thinks a little.
                Thread.Sleep(7000);
                long rss = app.ResidentBytes();
                peak = Math.Max(peak, rss);
                if (sent % 5 == 0)
                    Console.WriteLine($"  {watch.Elapsed.TotalSeconds:0} s, {sent} messages: {rss / 1048576.0:0.0} MiB");
                if (app.HasExited)
                    throw new InvalidOperationException("the app exited during the chat\n" + app.Output);
            }
            long endRss = app.ResidentBytes();
            Console.WriteLine($"resident memory after {seconds} s of chatting ({sent} messages): {endRss / 1048576.0:0.0} MiB " +
                              $"(start {startRss / 1048576.0:0.0} MiB, peak {peak / 1048576.0:0.0} MiB)");
        }
        finally
        {
            TryDelete(dir);
        }
    }

    private static void Idle(XvfbSession x)
    {
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-idle-").FullName;
        try
        {
            using var app = RunningApp.Start(AppDll, x.Display, dir, Path.Combine(dir, "probe.json"));
            var window = x.WaitForWindow("Orbisvale", TimeSpan.FromSeconds(60));
            var rows = ToContactRows(x, app, window);
            // Away from every control, so that nothing is hovered.
            x.MoveMouse(window, 2, 2);
            Thread.Sleep(3000);
            Report("contacts list", app);
            var alex = rows.Controls.Where(c => c.Name.StartsWith("Contact Row", StringComparison.Ordinal)).OrderBy(c => c.Y).ElementAt(1);
            x.Click(window, alex.CentreX, alex.CentreY);
            app.WaitFor(s => s.Find("Message Field") != null, TimeSpan.FromSeconds(20), "the message field");
            x.MoveMouse(window, 2, 2);
            Thread.Sleep(1000);
            // The body behind the chat breathes at full pace for a while after the last input, then rests.
            Report("empty chat (Alex), just opened", app, windows: 1, seconds: 6);
            Thread.Sleep(3000);
            Report("empty chat (Alex), left alone", app);

            // A video call with Alex, the character idling (blinking, breathing, looking at the user).
            ClickWhenThere(x, app, window, "Back Button");
            rows = app.WaitFor(s => s.Controls.Count(c => c.Name.StartsWith("Contact Row", StringComparison.Ordinal)) >= 2, TimeSpan.FromSeconds(20), "the contact rows");
            var alexRow = rows.Controls.Where(c => c.Name.StartsWith("Contact Row", StringComparison.Ordinal)).OrderBy(c => c.Y).ElementAt(1);
            var call = rows.Controls.Where(c => c.Name == "Video Call Button").OrderBy(c => Math.Abs(c.CentreY - alexRow.CentreY)).First();
            var tapped = DateTime.Now;
            x.Click(window, call.CentreX, call.CentreY);
            app.WaitFor(s => s.Find("End Call Button") != null, TimeSpan.FromSeconds(20), "the call screen");
            WaitForLog(app, dir, "Video call: the room is in place", TimeSpan.FromSeconds(30));
            WaitForLog(app, dir, "Video call: status \"Connect", TimeSpan.FromSeconds(30));
            ReportCallTimes(dir, tapped);
            x.MoveMouse(window, 2, 2);
            Thread.Sleep(4000);
            Report("video call (Alex), the character idling", app);

            // The room with its four friends, standing still.
            ClickWhenThere(x, app, window, "End Call Button");
            ClickWhenThere(x, app, window, "Room Button");
            WaitForLog(app, dir, "Room: in place", TimeSpan.FromSeconds(30));
            Thread.Sleep(6000);
            Report("the room, standing still", app);
        }
        finally
        {
            TryDelete(dir);
        }
    }

    /// <summary>
    /// From the tap on Video Call (just before the click is sent) to the log's lines: the call screen's first
    /// status ("Calling …", set in the frame that first shows the screen), the first status with the body in
    /// the call ("Connecting to …": the body is attached and drawn), and the room in place. Log times are ms.
    /// </summary>
    private static void ReportCallTimes(string dataFolder, DateTime tapped)
    {
        double? screen = null, body = null, room = null;
        foreach (var line in ReadLog(dataFolder))
        {
            if (line.Length < 23 || !DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.None, out var at) || at < tapped.AddMilliseconds(-1)) continue;
            var ms = (at - tapped).TotalMilliseconds;
            if (screen is null && line.Contains("Video call: status \"Calling", StringComparison.Ordinal)) screen = ms;
            if (body is null && line.Contains("Video call: status \"Connect", StringComparison.Ordinal)) body = ms;
            if (room is null && line.Contains("Video call: the room is in place", StringComparison.Ordinal)) room = ms;
        }
        Console.WriteLine($"tap on Video Call -> the call screen: {screen:0} ms; -> the body in the call: {body:0} ms; -> the room in place: {room:0} ms");
    }

    private static string[] ReadLog(string dataFolder)
    {
        using var stream = new FileStream(Path.Combine(dataFolder, "Logs", "orbisvale.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd().Split('\n');
    }

    private static void WaitForLog(RunningApp app, string dataFolder, string what, TimeSpan timeout)
    {
        var log = Path.Combine(dataFolder, "Logs", "orbisvale.log");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            try
            {
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(stream).ReadToEnd().Contains(what, StringComparison.Ordinal)) return;
            }
            catch (IOException)
            {
            }
            if (app.HasExited) throw new InvalidOperationException("the app exited\n" + app.Output);
            Thread.Sleep(200);
        }
        throw new TimeoutException($"'{what}' did not show in the log within {timeout.TotalSeconds:0} s");
    }

    private static void Report(string what, RunningApp app, int windows = 5, double seconds = 4)
    {
        var shares = new List<double>();
        for (int i = 0; i < windows; i++)
        {
            double cpu0 = app.CpuSeconds();
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            shares.Add((app.CpuSeconds() - cpu0) / watch.Elapsed.TotalSeconds * 100);
        }
        Console.WriteLine($"idle CPU, {what}: {shares.Min():0}-{shares.Max():0}% of a core (median {Stats.Median(shares):0}%, {windows} windows of {seconds:0} s); " +
                          $"resident {app.ResidentBytes() / 1048576.0:0.0} MiB");
    }

    private static void ClickWhenThere(XvfbSession x, RunningApp app, string window, string name)
    {
        var c = app.WaitFor(s => s.Find(name) != null, TimeSpan.FromSeconds(30), name).Find(name)!;
        // A click whose press and release land in one frame can be dropped (a known fault of the input
        // reader, not timed here): a second one then, before giving up.
        for (int attempt = 1; ; attempt++)
        {
            x.Click(window, c.CentreX, c.CentreY);
            try
            {
                app.WaitFor(s => s.Find(name) is not { } still || still.X != c.X || still.Y != c.Y, TimeSpan.FromSeconds(attempt == 1 ? 5 : 10), name + " to go");
                return;
            }
            catch (TimeoutException) when (attempt < 2)
            {
            }
        }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
