/*
 * Compares what each layer adds to resident memory by starting every kind as a separate process
 * and reading its mappings from outside while it still runs. Run loops over rounds and kinds, and
 * collects one Breakdown per measurement for the closing table and medians. For all kinds but the
 * app it launches this same program again with "child", where Child builds the layers and Reporter
 * prints "gc N" lines that tell MeasureChild the process has settled. The app is instead clicked
 * through to its contact list, and its heap figure comes from its log. The virtual display must be
 * up before either path starts, since both open windows on it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using Grpc.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orbisvale.Engine;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Orbisvale.Testing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Orbisvale.Bench;

/// <summary>
/// Where the memory floor is on this machine's GL: resident memory of processes that add one layer at a time,
/// each at the app's window size under Xvfb, left idle, read from /proc/PID/smaps by kind of mapping:
///   bare:   a .NET program that opens the Raylib window and clears it each frame;
///   grpc:   the same plus an idle Kestrel gRPC host in-process, built as the embedded server builds its own;
///   engine: the engine's desktop host (its fonts, fallbacks and sound devices) drawing one canvas, plus that host;
///   server: bare plus our conversation server as the app starts it (its warm-up reply included);
///   app:    the app on its contacts list.
/// Every process gets the same settle, one compacting collection and malloc_trim (as the app's start-up trim),
/// then more settle before it is read. Runs in turn, round by round.
/// Run: dotnet run -c Release --project bench/Orbisvale.Bench -- floor [ROUNDS] [kind ...]
/// </summary>
public static class FloorBench
{
    public const string Name = "floor";

    /// <summary>
    /// This order is the default running order and the order of the table. A new kind also needs
    /// its branch in Child, which otherwise shows just the bare window.
    /// </summary>
    private static readonly string[] Kinds = ["bare", "grpc", "engine", "server", "app"];
    /// <summary>
    /// Reporter waits the first before its trim and the second after it, and both go into
    /// MeasureChild's time limit. MeasureApp uses only the second.
    /// </summary>
    private const double SettleSeconds = 6, AfterTrimSeconds = 6;

    public static int Run(string[] args)
    {
        // This comes before the tool check and argument parsing because MeasureChild re-enters
        // here with "child KIND", on a display its parent has already started.
        if (args.Length >= 2 && args[0] == "child") return Child(args[1]);
        if (!XvfbSession.ToolsPresent())
        {
            Console.WriteLine("floor bench needs Xvfb, xdotool and ImageMagick (apt-get install xvfb xdotool imagemagick)");
            return 2;
        }
        int rounds = 3;
        var kinds = new List<string>();
        // Numbers and kinds may come in any order. The last number wins and is held to 1..20, so 0
        // gives 1 round and 50 gives 20.
        foreach (var a in args)
        {
            if (int.TryParse(a, out var r)) rounds = Math.Clamp(r, 1, 20);
            else if (Kinds.Contains(a)) kinds.Add(a);
            else { Console.WriteLine($"unknown argument '{a}'; kinds: {string.Join(", ", Kinds)}"); return 2; }
        }
        if (kinds.Count == 0) kinds.AddRange(Kinds);

        var results = kinds.ToDictionary(k => k, _ => new List<Breakdown>());
        using var x = XvfbSession.Start();
        for (int round = 1; round <= rounds; round++)
        {
            foreach (var kind in kinds)
            {
                var b = kind == "app" ? MeasureApp(x) : MeasureChild(x, kind);
                results[kind].Add(b);
                Console.WriteLine($"round {round}, {kind}: {b}");
            }
        }
        Console.WriteLine();
        Console.WriteLine($"resident memory, MiB, min-max over {rounds} round(s) ({Environment.ProcessorCount} cores, load {LoadAverage()}):");
        Console.WriteLine($"{"kind",-8} {"total",-13} {"LLVM",-11} {"Mesa/GL",-11} {"X/SDL/libs",-11} {"runtime .so",-11} {"assemblies",-11} {"JIT code",-11} {"malloc",-11} {"anon",-11} {"stacks",-9} {"GC heap MB",-11}");
        foreach (var kind in kinds)
        {
            var l = results[kind];
            // Gives one table cell, such as "81.2-83.1" for 81.24 and 83.1. One missing heap
            // figure (NaN) makes the lower end NaN, because Min lets NaN win while Max passes over
            // it.
            string R(Func<Breakdown, double> f) { var v = l.Select(f).ToArray(); return v.Min().ToString("0.0", CultureInfo.InvariantCulture) + "-" + v.Max().ToString("0.0", CultureInfo.InvariantCulture); }
            Console.WriteLine($"{kind,-8} {R(b => b.Total),-13} {R(b => b.Llvm),-11} {R(b => b.Mesa),-11} {R(b => b.OtherLibs),-11} {R(b => b.Runtime),-11} {R(b => b.Assemblies),-11} {R(b => b.JitCode),-11} {R(b => b.Malloc),-11} {R(b => b.Anonymous),-11} {R(b => b.Stacks),-9} {R(b => b.GcHeap),-11}");
        }
        // A difference needs both sides measured, so "floor bare app" prints one line and a run
        // without the app prints none. Each side's median is taken on its own, not paired by
        // round.
        if (results.TryGetValue("app", out var app))
        {
            double appMed = Stats.Median(app.Select(b => b.Total));
            foreach (var below in new[] { "bare", "grpc", "engine", "server" })
                if (results.TryGetValue(below, out var l))
                    Console.WriteLine($"app - {below}: {appMed - Stats.Median(l.Select(b => b.Total)):0.0} MiB (medians)");
        }
        return 0;
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>Resident MiB by kind of mapping, and the managed heap the process reported.</summary>
    internal readonly record struct Breakdown(double Total, double Llvm, double Mesa, double OtherLibs, double Runtime,
        double Assemblies, double JitCode, double Malloc, double Anonymous, double Stacks, double GcHeap)
    {
        /// <summary>
        /// Total is the sum of the nine figures inside the parentheses up to the semicolon. The GC
        /// heap stands apart because its pages are already counted among those mappings, and it is
        /// in units of 1,000,000 bytes, not MiB.
        /// </summary>
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Total:0.0} MiB (LLVM {Llvm:0.0}, Mesa {Mesa:0.0}, other libs {OtherLibs:0.0}, runtime {Runtime:0.0}, assemblies {Assemblies:0.0}, " +
            $"JIT code {JitCode:0.0}, malloc {Malloc:0.0}, anonymous {Anonymous:0.0}, stacks {Stacks:0.0}; GC heap {GcHeap:0.0} MB)");
    }

    /// <summary>Reads /proc/PID/smaps: each mapping's Rss put in one kind.</summary>
    internal static Breakdown Read(int pid, double gcHeapMb)
    {
        double total = 0, llvm = 0, mesa = 0, libs = 0, runtime = 0, asm = 0, jit = 0, malloc = 0, anon = 0, stacks = 0;
        // A mapping's header line comes before its attribute lines, so this holds the path that
        // the next Rss line belongs to.
        string path = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (IsHeader(line))
            {
                // The limit of 6 keeps a path containing spaces in one piece. An unnamed mapping
                // has only five fields and gets the empty path.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                path = parts.Length >= 6 ? parts[5].Trim() : "";
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            // "Rss:     512 kB" is cut to "512" and becomes 0.5 MiB.
            double mib = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
            total += mib;
            var name = Path.GetFileName(path);
            // The first match wins, so order matters: "[heap]" and "[stack" must come before the
            // general "[" test, and the catch-all for other libraries must stay last. Only the brk
            // heap is named "[heap]"; areas that malloc maps for other threads have no path and
            // count as anonymous.
            if (path.Length == 0) anon += mib;
            else if (path == "[heap]") malloc += mib;
            else if (path.StartsWith("[stack", StringComparison.Ordinal)) stacks += mib;
            else if (path.Contains("doublemapper", StringComparison.Ordinal)) jit += mib;
            else if (path.StartsWith('[')) anon += mib;
            else if (name.StartsWith("libLLVM", StringComparison.Ordinal)) llvm += mib;
            else if (path.Contains("/dri/", StringComparison.Ordinal) || name.StartsWith("libgallium", StringComparison.Ordinal) ||
                     name.StartsWith("libGL", StringComparison.Ordinal) || name.StartsWith("libglapi", StringComparison.Ordinal) ||
                     name.StartsWith("libEGL", StringComparison.Ordinal) || name.StartsWith("libdrm", StringComparison.Ordinal)) mesa += mib;
            else if (path.Contains("/dotnet/shared/", StringComparison.Ordinal) && name.EndsWith(".so", StringComparison.Ordinal) ||
                     name is "libcoreclr.so" or "libclrjit.so" or "libhostfxr.so" or "libhostpolicy.so") runtime += mib;
            else if (name.EndsWith(".dll", StringComparison.Ordinal)) asm += mib;
            else libs += mib;
        }
        return new Breakdown(total, llvm, mesa, libs, runtime, asm, jit, malloc, anon, stacks, gcHeapMb);
    }

    // "7f1c2a000000-7f1c2a021000 rw-p 00000000 00:00 0   [path]": an address range then permissions.
    private static bool IsHeader(string line)
    {
        // In "Rss:   512 kB" the first word ends in a colon, so it is no header; a header's first
        // word is an address range with a dash. Testing space > 0 also keeps the index valid when
        // a line has no space.
        int space = line.IndexOf(' ');
        return space > 0 && line[space - 1] != ':' && line.AsSpan(0, space).Contains('-');
    }

    private static Breakdown MeasureChild(XvfbSession x, string kind)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under "dotnet X.dll" the process path is the dotnet host, which needs the assembly as
        // its first argument. A native launcher already knows its assembly.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(FloorBench).Assembly.Location);
        foreach (var a in new[] { Name, "child", kind }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        // With this variable left in, a windowing library that prefers Wayland could open on the
        // desktop session instead of the virtual display.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // A fresh folder for each child, so no state carries over between rounds. StartOurServer
        // reads the same variable for its data folder.
        var data = Directory.CreateTempSubdirectory("orbisvale-bench-floor-").FullName;
        psi.Environment["ORBISVALE_DATA_DIR"] = data;
        using var p = Process.Start(psi)!;
        var gc = 0.0;
        var ready = new ManualResetEventSlim();
        var err = new System.Text.StringBuilder();
        // Both streams are drained as they arrive, since a full pipe would block the child. The
        // error text is kept for the timeout message, and handlers run on other threads, hence the
        // lock.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (err) err.AppendLine(e.Data); };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } l && l.StartsWith("gc ", StringComparison.Ordinal))
            {
                // The first "gc" line releases the waiting thread, and later ones only replace the
                // number. Volatile is used because this handler writes on a different thread from
                // the one that reads.
                Volatile.Write(ref gc, double.Parse(l[3..], CultureInfo.InvariantCulture));
                ready.Set();
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // The limit is 72 s: 12 s of settling plus 60 s for start-up. StartOurServer may spend
            // up to 60 s on its warm-up alone, so a change there needs one here.
            if (!ready.Wait(TimeSpan.FromSeconds(SettleSeconds + AfterTrimSeconds + 60)))
                throw new TimeoutException($"the {kind} process reported nothing\n{err}");
            // The child reports once more after its settle; the figure read is the last one.
            Thread.Sleep(500);
            // The child must still be alive here, as its /proc entry goes with it.
            return Read(p.Id, Volatile.Read(ref gc));
        }
        finally
        {
            // The child draws until its window closes, so it is killed rather than waited for.
            // InvalidOperationException covers a process that has already gone.
            try { p.Kill(entireProcessTree: true); p.WaitForExit(10000); } catch (InvalidOperationException) { }
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static Breakdown MeasureApp(XvfbSession x)
    {
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-floor-app-").FullName;
        try
        {
            using var app = RunningApp.Start(Path.Combine(AppContext.BaseDirectory, "Orbisvale.dll"), x.Display, dir, Path.Combine(dir, "probe.json"));
            var window = x.WaitForWindow("Orbisvale", TimeSpan.FromSeconds(60));
            // An empty scene list means the app is still starting, so it does not count as the
            // splash having gone.
            app.WaitFor(s => s.Scenes.Count > 0 && !s.Scenes.Contains("Splash Scene"), TimeSpan.FromSeconds(60), "the splash to go");
            // Each click uses the position just read for that control, and the next name is looked
            // for only after this one has disappeared or moved.
            foreach (var name in new[] { "Close Intro Button", "Claim", "Close Rewards Button" })
            {
                var c = app.WaitFor(s => s.Find(name) != null, TimeSpan.FromSeconds(30), name).Find(name)!;
                x.Click(window, c.CentreX, c.CentreY);
                app.WaitFor(s => s.Find(name) is not { } still || still.X != c.X || still.Y != c.Y, TimeSpan.FromSeconds(10), name + " to go");
            }
            app.WaitFor(s => s.Controls.Count(c => c.Name.StartsWith("Contact Row", StringComparison.Ordinal)) >= 2, TimeSpan.FromSeconds(20), "the contact rows");
            x.MoveMouse(window, 2, 2);
            // The app trims itself at start-up, so only the settle after the trim is waited for
            // here.
            Thread.Sleep(TimeSpan.FromSeconds(AfterTrimSeconds));
            // Both readings happen while the app runs. Leaving the try block disposes it before
            // the finally deletes its folder.
            return Read(app.ProcessId, ManagedHeapFromLog(dir));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The managed heap the app's start-up trim logged after its collection, MB; NaN when absent.</summary>
    private static double ManagedHeapFromLog(string dataFolder)
    {
        // The app is still running and may hold its log open, so the sharing flags must allow it
        // to go on writing, renaming or deleting.
        using var stream = new FileStream(Path.Combine(dataFolder, "Logs", "orbisvale.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var text = new StreamReader(stream).ReadToEnd();
        // The last entry counts. From "managed heap 12.3 MB" the digits and dots give 12.3; no
        // digits after the words gives NaN.
        var at = text.LastIndexOf("managed heap ", StringComparison.Ordinal);
        if (at < 0) return double.NaN;
        var rest = text[(at + "managed heap ".Length)..];
        var number = new string(rest.TakeWhile(ch => char.IsAsciiDigit(ch) || ch == '.').ToArray());
        return double.TryParse(number, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
    }

    // ---- the measured processes ----

    private static int Child(string kind)
    {
        // Hosts are started before the reporter, so the settle time begins only once they are up
        // and the server's warm-up wait is over.
        IAsyncDisposable? host = null;
        if (kind is "grpc" or "engine") host = StartGrpcHost().GetAwaiter().GetResult();
        if (kind == "server") host = StartOurServer();
        // The window loop keeps the main thread, so reporting has its own. As a background thread
        // its endless loop does not keep the process alive.
        new Thread(() => Reporter()) { IsBackground = true }.Start();
        if (kind == "engine") RunEngine();
        else RunBareWindow();
        host?.DisposeAsync().AsTask().Wait(5000);
        return 0;
    }

    /// <summary>Settles, trims once as the app does, then says how large the managed heap is every second.</summary>
    private static void Reporter()
    {
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        // This setting applies to the next blocking full collection and then resets, so it must
        // come before the Collect call.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Runs after the collection so that native memory released by it can also go back to the
        // system; 0 asks for no spare space at the top of the heap.
        _ = MallocTrim(0);
        Thread.Sleep(TimeSpan.FromSeconds(AfterTrimSeconds));
        while (true)
        {
            // The size is the one recorded at the latest collection, so an idle process repeats
            // the same number. The "gc " prefix and invariant format are what MeasureChild parses.
            Console.WriteLine("gc " + (GC.GetGCMemoryInfo().HeapSizeBytes / 1e6).ToString("0.0", CultureInfo.InvariantCulture));
            Thread.Sleep(1000);
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static void RunBareWindow()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags take effect only if set before InitWindow.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        InitWindow(HostServices.DefaultWidth, HostServices.DefaultHeight, "Floor");
        // 0 turns off Raylib's own frame limit, as the loop below paces itself.
        SetTargetFPS(0);
        var clock = Stopwatch.StartNew();
        while (!WindowShouldClose())
        {
            double start = clock.Elapsed.TotalSeconds;
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(24, 24, 32, 255));
            EndDrawing();
            // A frame has 33.3 ms: after 5 ms of work it sleeps about 28.3 ms, and a frame that
            // overran goes straight on.
            double left = start + 1.0 / 30 - clock.Elapsed.TotalSeconds;
            if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        CloseWindow();
    }

    private static void RunEngine()
    {
        // Registered before the host is built, because the host's StartScene refers to it by name.
        SceneManager.Register("Floor Scene", scene =>
        {
            var canvas = UIFactory.CreateOverlayCanvas("Floor Canvas", 0);
            UIFactory.CreateImage("Backdrop", canvas.Transform, UITheme.Background).RectTransform.Stretch();
            var text = UIFactory.CreateText("Label", canvas.Transform, "Contacts — Alex, Mia ✦", 48, UITheme.TextPrimary, TextAnchor.MiddleCenter);
            text.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(900, 200), System.Numerics.Vector2.Zero);
        });
        var font = Orbisvale.Engine.UI.Typography.Font.Default;
        // Fallback fonts load alongside the window's creation. The Wait before Run makes sure they
        // are in place before the first frame, and rethrows if loading failed.
        var fonts = Task.Run(() => Orbisvale.Engine.Platform.SystemFonts.AddFallbacks(font));
        using var desktop = new DesktopHost(new DesktopHostOptions { StartScene = "Floor Scene", TargetFps = 30 });
        fonts.Wait();
        desktop.Run();
    }

    /// <summary>An idle Kestrel gRPC host on loopback, made as the embedded server makes its own, with one method.</summary>
    private static async Task<IAsyncDisposable> StartGrpcHost()
    {
        // The empty builder brings no server, logging or configuration, so each part the host
        // needs is added by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Port 0 lets the system pick a free one, and nothing here needs to know it. HTTP/2 alone
        // is set because gRPC needs it and an unencrypted port cannot negotiate the version.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        builder.Logging.ClearProviders();
        builder.Services.AddGrpc();
        var app = builder.Build();
        app.UseRouting();
        app.MapGrpcService<FloorEcho>();
        await app.StartAsync();
        return app;
    }

    private static IAsyncDisposable StartOurServer()
    {
        var data = Environment.GetEnvironmentVariable("ORBISVALE_DATA_DIR")!;
        var options = new Orbisvale.ConversationServer.Hosting.ConversationServerOptions { ApiKey = "floor-bench-loopback-only", DataFolder = data };
        // The start runs on a pool thread while this one blocks, which keeps its continuations off
        // the calling thread.
        var host = Task.Run(() => Orbisvale.ConversationServer.Hosting.ConversationServerHost.StartAsync(options)).GetAwaiter().GetResult();
        // The result of the wait is ignored: after 60 s the measurement goes on even if the
        // warm-up has not finished.
        host.WarmUp.Wait(TimeSpan.FromSeconds(60));
        return host;
    }
}

/// <summary>One unary method that echoes bytes, bound by hand as generated code binds a service (a base with
/// virtual handlers, which the server's binder looks for by name, and the implementation deriving from it).</summary>
[BindServiceMethod(typeof(FloorEchoBase), nameof(BindService))]
public abstract class FloorEchoBase
{
    /// <summary>
    /// Bytes pass through unchanged in both directions, so no message types or serialiser are
    /// needed.
    /// </summary>
    private static readonly Marshaller<byte[]> Bytes = Marshallers.Create(b => b, b => b);
    private static readonly Method<byte[], byte[]> EchoMethod = new(MethodType.Unary, "floor.Echo", nameof(Echo), Bytes, Bytes);

    public virtual Task<byte[]> Echo(byte[] request, ServerCallContext context) => Task.FromResult(request);

    /// <summary>
    /// The server calls this with a null service just to discover the methods, so null must give a
    /// null handler instead of being dereferenced.
    /// </summary>
    public static void BindService(ServiceBinderBase binder, FloorEchoBase? service) =>
        binder.AddMethod(EchoMethod, service is null ? null : service.Echo);
}

/// <summary>
/// Adds nothing to the inherited Echo; the server needs a concrete type to create, and the base is
/// abstract.
/// </summary>
public sealed class FloorEcho : FloorEchoBase;
