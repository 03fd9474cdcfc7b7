/*
 * Times whole frames of the room scene in a hidden window and prints the median and p95 of three
 * rounds that differ in their input. Run opens the window, loads the scene, and steps the host
 * until the four characters are there before it creates the renderers. Each round goes through the
 * local function Round, which returns the frame times but leaves engine step times, allocated
 * bytes and collection counts in captured variables. The next round overwrites those, so Report
 * must be called before another Round. The exit code is 0 after a measurement, 1 when the
 * characters did not arrive and 2 without a display.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Configuration;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Rendering;
using Orbisvale.Scripts;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Orbisvale.Bench;

/// <summary>
/// "room": the room scene with the four generated bodies, served by the embedded host as in the app, drawn
/// whole (world and interface) into a hidden 450x975 window; ms per frame, median and p95. Three rounds:
/// standing at the door, walking forward (W held), and walking while the mouse turns the view.
/// Needs a display (xvfb-run). Usage: room [frames]
/// </summary>
public static class RoomBench
{
    /// <summary>
    /// Untimed frames at the start of each round, on top of those asked for: the default 400 makes
    /// 460 drawn.
    /// </summary>
    private const int Warmup = 60;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 400;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("room bench: needs a display (run under xvfb-run)");
            return 2;
        }
        using var host = new HeadlessHost();
        var config = new ConfigurationBuilder().Build();
        ConversationEndpoint.Initialize(config);
        ContentEndpoint.Initialize(config);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads the flags when the window is created, so this has to come before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(450, 975, "room bench");
        // Zero lifts raylib's frame cap. With a cap, EndDrawing would sleep and the times would
        // show the cap, not the work.
        Raylib.SetTargetFPS(0);
        try
        {
            const int w = 450, h = 975;
            HostServices.SetHeadlessScreen(w, h);
            // The scene's builder hands its result back through the static field, which is why
            // _room is read only after the scene was loaded and stepped once.
            Orbisvale.Engine.SceneManager.Register("Room Bench", _ => _room = RoomScene.Build());
            host.LoadScene("Room Bench");
            host.Step();
            var room = _room!;
            var wait = Stopwatch.StartNew();
            // Waits up to 60 seconds of real time, while each step advances the scene by a
            // sixtieth of a second. The short sleep leaves processor time for the work that loads
            // the content.
            while ((room.Screen.Room is null || room.Screen.Characters.Count < 4) && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                host.Step(1f / 60);
                Thread.Sleep(2);
            }
            if (room.Screen.Characters.Count < 4)
            {
                Console.WriteLine($"room bench: the room or the bodies did not arrive ({room.Screen.Characters.Count} of 4)");
                return 1;
            }
            var world = new WorldRenderer();
            var canvases = new UIRenderer();
            var keeper = new FrameKeeper();
            var ctx = new RenderContext(w, h, 1f);
            // Three indices make a triangle, and a renderer without a mesh adds 0. A mesh shared
            // by two objects counts twice, as it is drawn twice.
            int triangles = Orbisvale.Engine.EngineObject.FindObjectsByType<SkinnedMeshRenderer>().Sum(r => r.SharedMesh?.Triangles.Length / 3 ?? 0)
                + Orbisvale.Engine.EngineObject.FindObjectsByType<MeshFilter>().Sum(f => f.SharedMesh?.Triangles.Length / 3 ?? 0);
            var pointer = new Vector2(w / 2f, h / 2f);
            var steps = new List<double>();
            // What a round made and collected: garbage on the main thread and collections of each generation.
            long roundBytes = 0;
            int[] roundGcs = new int[3];
            // Runs the warm-up and the measured frames, calling input before each. The allocation
            // and collection counters are read at frame 60 and again at the end, so the
            // differences leave the warm-up out.
            List<double> Round(Action? input)
            {
                var times = new List<double>();
                steps.Clear();
                long bytes0 = 0;
                var gcs0 = new int[3];
                for (int f = 0; f < frames + Warmup; f++)
                {
                    if (f == Warmup)
                    {
                        bytes0 = GC.GetAllocatedBytesForCurrentThread();
                        for (int g = 0; g < 3; g++) gcs0[g] = GC.CollectionCount(g);
                    }
                    input?.Invoke();
                    // Taken after the input call, so that its cost is not counted. Both figures
                    // start here: the first stops after the engine step, the second after
                    // EndDrawing.
                    var t0 = Stopwatch.GetTimestamp();
                    host.Step(1f / 60);
                    if (f >= Warmup) steps.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new RlColor(40, 44, 56, 255));
                    // The app's whole frame, in the desktop host's order: the world, the other renderers, the
                    // canvases, then the previous-frame keeper.
                    world.Draw(ctx);
                    foreach (var renderer in HostServices.Renderers.ToArray()) renderer.Draw(ctx);
                    canvases.Draw(ctx);
                    keeper.AfterCanvases(ctx);
                    Rlgl.DrawRenderBatchActive();
                    Raylib.EndDrawing();
                    if (f >= Warmup) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                roundBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                for (int g = 0; g < 3; g++) roundGcs[g] = GC.CollectionCount(g) - gcs0[g];
                return times;
            }
            // Allocated bytes are averaged over the measured frames: 819,200 bytes in 400 frames
            // print as 2.0 KiB. The other captured figures belong to the latest round.
            void Report(string what, List<double> t) =>
                Console.WriteLine($"  {what,-40} median {Stats.Median(t),7:0.000}   p95 {Stats.Percentile(t, 0.95),7:0.000}   (engine frame alone: median {Stats.Median(steps),6:0.000}; "
                    + $"{roundBytes / (double)frames / 1024:F1} KiB made a frame, collections gen0/1/2 {roundGcs[0]}/{roundGcs[1]}/{roundGcs[2]})");

            Console.WriteLine($"room bench: the room and four bodies ({triangles:N0} triangles), whole frame {w}x{h}, {frames} frames after {Warmup} (ms)");
            Report("standing at the door", Round(null));
            var start = room.Walker.Transform.Position;
            // One key press holds through the whole round, warm-up included, until the KeyUp after
            // it. By default that is 460 steps, or about 7.7 simulated seconds of walking.
            InputQueue.KeyDown(KeyCode.W);
            var walking = Round(null);
            InputQueue.KeyUp(KeyCode.W);
            Report("walking (W held, stops at Alex)", walking);
            // Restoring the saved position makes the last round independent of how far the walk
            // got.
            room.Walker.Transform.Position = start;
            InputQueue.KeyDown(KeyCode.S);
            int frame = 0;
            // The sine adds at most 6 pixels a frame. Summed up, it carries the pointer from the
            // centre to about 240 pixels right of it and back, once in about 126 frames.
            var turning = Round(() =>
            {
                // Back and forth across the room's width, turning all the while.
                pointer.X += MathF.Sin(frame++ * 0.05f) * 6f;
                InputQueue.PointerMove(pointer);
            });
            InputQueue.KeyUp(KeyCode.S);
            Report("walking back and turning with the mouse", turning);
            // The renderers are disposed while the window is still open, because closing it
            // destroys the graphics context their resources belong to.
            world.Dispose();
            canvases.Dispose();
            keeper.Dispose();
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
            ConversationEndpoint.Shutdown();
        }
    }

    /// <summary>
    /// Null until the scene's builder has run.
    /// </summary>
    private static RoomScene.Created? _room;
}
