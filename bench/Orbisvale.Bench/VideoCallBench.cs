using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Orbisvale.Engine;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Rendering;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;
using Quorin.Scripts;
using Raylib_cs;
using Service;

namespace Orbisvale.Bench;

/// <summary>
/// "videocall": whole frames of a video call with one body at 450x975 (ms, median and p95), in "Demo Scene"
/// on the embedded server and content host, drawn into a hidden window as the desktop host draws them (the
/// room and the body, the renderers, the canvases): the engine frame with the body's animator, blinking, head
/// tracking and lip sync, then the drawing. Two cases: the character listening (idle life only) and the
/// character speaking (a viseme frame every 10 ms moves the mouth each frame). Needs a display (xvfb-run).
/// Usage: videocall [frames]; ORBISVALE_BENCH_SHOT=file.png keeps the last speaking frame, to look at.
/// </summary>
public static class VideoCallBench
{
    public const string Name = "videocall";
    private const int Width = 450, Height = 975, Warmup = 60;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("videocall bench needs a display: run it under xvfb-run");
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("orbisvale-bench-call-").FullName;
        try
        {
            using var host = new HeadlessHost(dir);
            EngineLog.FileEnabled = false;
            var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>()).Build();
            ConversationEndpoint.Initialize(config);
            ContentEndpoint.Initialize(config);
            if (ContentEndpoint.Problem is { } problem)
            {
                Console.WriteLine("videocall bench: " + problem);
                return 1;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Width, Height, "video call bench");
            Raylib.SetTargetFPS(0);
            try
            {
                return Measure(host, frames);
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            ConversationEndpoint.Shutdown();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static bool Press(string name)
    {
        var button = EngineObject.FindObjectsByType<Orbisvale.Engine.UI.Button>()
            .FirstOrDefault(b => b.SceneObject.Name == name && b.IsActiveAndEnabled && b.IsInteractable());
        button?.onClick.Invoke();
        return button is not null;
    }

    private static int Measure(HeadlessHost host, int frames)
    {
        HostServices.SetHeadlessScreen(Width, Height);
        var ctx = new RenderContext(Width, Height, 1f);
        var world = new WorldRenderer();
        var keeper = new FrameKeeper();
        var canvases = new Orbisvale.Engine.Desktop.UIRenderer();
        void Frame()
        {
            host.Step(1f / 60);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 56, 255));
            world.Draw(ctx);
            foreach (var r in HostServices.Renderers.ToArray()) r.Draw(ctx);
            canvases.Draw(ctx);
            keeper.AfterCanvases(ctx);
            Raylib.EndDrawing();
        }
        bool RunUntil(Func<bool> done, double seconds)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed.TotalSeconds > seconds) return false;
                Frame();
                Thread.Sleep(2);
            }
            return true;
        }

        DemoScene.Register();
        host.LoadScene(DemoScene.Name);
        // The embedded host's bodies are fetched at the first start; the rows come when they are in.
        if (!RunUntil(() => EngineObject.FindFirstObjectByType<ContactsList>()?.RowOf("Mia")?._videoCallButton is { } b && b.IsInteractable()
                && EngineObject.FindFirstObjectByType<DownloadScreenUI>() is not { SceneObject.ActiveInHierarchy: true }, 120))
        {
            Console.WriteLine("videocall bench: no contacts list with a video-call button after 120 s");
            return 1;
        }
        // A first start's intro and daily reward would sit over the call: they are closed as a user closes them.
        foreach (var name in new[] { "Close Intro Button", "Claim", "Close Rewards Button" })
        {
            RunUntil(() => Press(name), 5);
            RunUntil(() => false, 0.3);
        }
        EngineObject.FindFirstObjectByType<ContactsList>()!.RowOf("Mia")!._videoCallButton!.onClick.Invoke();
        QuorinNPC? mia = null;
        if (!RunUntil(() => (mia = EngineObject.FindFirstObjectByType<VideoCallScreen>()?.Character) is { isCharacterActive: true }
                && EngineObject.FindFirstObjectByType<VideoCallScreen>()!.Room is not null, 120))
        {
            Console.WriteLine("videocall bench: the call's body or room did not come within 120 s");
            return 1;
        }
        RunUntil(() => false, 1.0); // the first blinks, the look settling
        int vertices = mia!.GetComponentsInChildren<SkinnedMeshRenderer>().Sum(r => r.SharedMesh?.VertexCount ?? 0);

        double[] Time(int count, Action? before)
        {
            var t = new double[count];
            for (int i = 0; i < count + Warmup; i++)
            {
                before?.Invoke();
                var t0 = Stopwatch.GetTimestamp();
                Frame();
                if (i >= Warmup) t[i - Warmup] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            return t;
        }
        var listening = Time(frames, null);
        var lip = mia.lipSyncHandler!;
        var rng = new Random(5);
        void Speak()
        {
            // Two viseme frames a frame (60 fps against 100 per second), weights that change the mouth each time.
            while (lip.faceDataList.Count < 4)
                lip.faceDataList.Enqueue(new VisemesData { Visemes = new Viseme { Aa = (float)rng.NextDouble(), Oh = (float)rng.NextDouble(), E = (float)rng.NextDouble() } });
            lip.isCharacterTalking = true;
        }
        var speaking = Time(frames, Speak);
        if (Environment.GetEnvironmentVariable("ORBISVALE_BENCH_SHOT") is { Length: > 0 } shot)
        {
            Speak();
            Frame();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
        }
        Console.WriteLine($"video call bench: 450x975, one body ({vertices:N0} vertices) in the room, {frames} frames after {Warmup} warm-up (ms)");
        Console.WriteLine($"  character listening (idle, blinking, head tracking)  median {Stats.Median(listening),7:0.000}  p95 {Stats.Percentile(listening, 0.95),7:0.000}");
        Console.WriteLine($"  character speaking (mouth changes every frame)        median {Stats.Median(speaking),7:0.000}  p95 {Stats.Percentile(speaking, 0.95),7:0.000}");
        world.Dispose();
        keeper.Dispose();
        return 0;
    }
}
