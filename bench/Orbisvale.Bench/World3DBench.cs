/*
 * Times the engine's own frame, skinning, drawing, ray casts and physics, and prints the figures
 * to the console. Run goes through three independent benchmarks in turn, each of which builds its
 * scene in a HeadlessHost of its own and disposes it at the end. The body benchmark is the only
 * one that opens a window: its CPU figures come first, and the drawing figures and scene extras
 * follow once a display and a Raylib context exist. Figures compared with each other are taken on
 * alternating frames of one loop, with the warm-up passes left out of the medians.
 */
using System.Diagnostics;
using System.Numerics;
using Orbisvale.Bodies;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Raylib_cs;
using EngineCamera = Orbisvale.Engine.Rendering.Camera;
using PhysicsApi = Orbisvale.Engine.Physics.Physics;
using RlColor = Raylib_cs.Color;

namespace Orbisvale.Bench;

/// <summary>
/// "3d": the 3D engine's costs, medians in ms (µs for ray casts).
///   body    one skinned, morphed test body (about 15k vertices) playing its idle with a mouth shape that
///           changes every frame: the animation pass (clips + IK), the morph and skin, the upload, and the
///           whole frame at 450x975, against raw Raylib drawing the same mesh, static, in the same run
///           (needs a display: run under xvfb-run; without one only the CPU figures are printed);
///   rays    1,000 ray casts against 100 colliders;
///   physics one physics step (0.02 s) with 100 rigid balls falling onto a floor.
/// </summary>
public static class World3DBench
{
    public const string Name = "3d";
    /// <summary>
    /// A hand-written loop does Frames + Warmup passes per variant and drops the first Warmup, so
    /// 250 passes leave 200 samples.
    /// </summary>
    private const int Frames = 200, Warmup = 50;

    public static int Run(string[] args)
    {
        Body();
        Rays();
        PhysicsStep();
        return 0;
    }

    /// <summary>
    /// The CPU part runs first and needs no window. The rest reuses the same scene, so the
    /// animation clock, the blend weight and the physics state carry on from one measurement to the
    /// next.
    /// </summary>
    private static void Body()
    {
        using var host = new HeadlessHost();
        var model = TestBody.Create(1.35f);
        var body = EngineObject.Instantiate(model.Template);
        body.Transform.Rotation = Rotations.Euler(0, 180, 0);
        body.AddComponent<ContactShadow>();
        // This array's order is relied on below: the GPU meshes and the deformed meshes are
        // matched to it by index.
        var renderers = body.GetComponentsInChildren<SkinnedMeshRenderer>();
        var head = renderers.First(r => r.SharedMesh!.BlendShapeCount > 0);
        int vertices = renderers.Sum(r => r.SharedMesh!.VertexCount);
        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<EngineCamera>();
        cam.FieldOfView = 40;
        // The Raylib camera further down repeats this position, target and 40 degree field of
        // view. Change both together, or the ratio compares different pictures.
        camObj.Transform.Position = new Vector3(0, 1.05f, -4.3f);
        camObj.Transform.LookAt(new Vector3(0, 0.62f, 0));
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Rotations.Euler(50, 30, 0);
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(12, 12, 8);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Orbisvale.Engine.Rendering.Material("Floor") { BaseColor = new Orbisvale.Engine.Color(0.42f, 0.45f, 0.5f) };
        host.Step(1f / 60);

        int frame = 0;
        // Gives the mouth a new weight on each call, so the morph has changed input every frame.
        // The weight stays within 0 to 100: call 0 gives 50, call 1 about 64.8 (50 + 50 * sin
        // 0.3).
        void Animate()
        {
            head.SetBlendShapeWeight(0, 50 + 50 * MathF.Sin(frame++ * 0.3f));
            host.Step(1f / 60);
        }
        double anim = Stats.MedianMs(Frames, Warmup, () => host.Step(1f / 60));
        // Animate steps the host as well, so this figure contains the animation frame above it.
        // The cost of morph and skin alone is roughly the difference between the two.
        double deform = Stats.MedianMs(Frames, Warmup, () => { Animate(); foreach (var r in renderers) r.Deform(); });
        Console.WriteLine($"3d bench: test body of {vertices} vertices, {renderers.Length} skinned meshes, {head.SharedMesh!.BlendShapeCount} blend shapes; median of {Frames} frames (ms)");
        Console.WriteLine($"  animation frame (clips, IK, engine frame)      {anim,8:0.000}");
        Console.WriteLine($"  + morph and skin on the CPU                     {deform,8:0.000}");

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  (no display: upload and drawing not measured; run under xvfb-run)");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags only count if set before InitWindow. The window in turn must exist before
        // any texture, mesh or renderer is created, because it brings the graphics context.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(450, 975, "3d bench");
        Raylib.SetTargetFPS(0);
        try
        {
            const int w = 450, h = 975;
            HostServices.SetHeadlessScreen(w, h);
            var target = Raylib.LoadRenderTexture(w, h);
            var world = new WorldRenderer();
            var ctx = new RenderContext(w, h, 1f);
            // Sends the drawing to the 450x975 texture instead of the window, with the same clear
            // and present for the engine, raw Raylib and the empty frame, so that their times
            // share one fixed overhead.
            void Frame(Action draw)
            {
                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new RlColor(40, 44, 56, 255));
                draw();
                Raylib.EndTextureMode();
                Raylib.EndDrawing();
                Rlgl.DrawRenderBatchActive();
            }
            Frame(() => world.Draw(ctx));
            var gpu = renderers.Select(r => new GpuMesh(r.Deform()!)).ToArray();
            var uploads = new List<double>();
            for (int f = 0; f < Frames + Warmup; f++)
            {
                Animate();
                var meshes = renderers.Select(r => r.Deform()!).ToArray();
                // The clock starts after Animate and Deform, so only the refresh of the buffers
                // and the flush of the batch are counted.
                var t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < renderers.Length; i++) gpu[i].Refresh(meshes[i]);
                Rlgl.DrawRenderBatchActive();
                if (f >= Warmup) uploads.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            double upload = Stats.Median(uploads);
            foreach (var g in gpu) g.Dispose();
            // Raw Raylib: the same body mesh, static (bind pose), one upload, drawn with the default material.
            var raw = renderers.Select(r => ToRaylib(r.SharedMesh!)).ToArray();
            var mat = Raylib.LoadMaterialDefault();
            var rcam = new Camera3D(new Vector3(0, 1.05f, -4.3f), new Vector3(0, 0.62f, 0), Vector3.UnitY, 40, CameraProjection.Perspective);
            void Raw() => Frame(() =>
            {
                Raylib.BeginMode3D(rcam);
                // The half turn matches the rotation given to the engine's body. System.Numerics
                // builds matrices for row vectors and Raylib expects column vectors, hence the
                // transpose.
                foreach (var m in raw) Raylib.DrawMesh(m, mat, Matrix4x4.Transpose(Matrix4x4.CreateRotationY(MathF.PI)));
                // The same floor as the engine scene's, in bytes: 0.42, 0.45 and 0.5 times 255
                // give about 107, 115 and 128.
                Raylib.DrawPlane(Vector3.Zero, new Vector2(12, 12), new RlColor(107, 115, 128, 255));
                Raylib.EndMode3D();
            });
            // The three on alternate frames, so that all see the same machine load.
            var whole = new List<double>(); var still = new List<double>(); var rawTimes = new List<double>();
            // 750 passes, 250 for each variant. The first 150 are warm-up, which leaves 200
            // samples in each list.
            for (int f = 0; f < 3 * (Frames + Warmup); f++)
            {
                var t0 = Stopwatch.GetTimestamp();
                switch (f % 3)
                {
                    case 0: Animate(); Frame(() => world.Draw(ctx)); break;
                    // Steps the host without touching the blend weight, which keeps the value the
                    // last Animate gave it. Both engine variants include the host step in their
                    // time, while the raw one only draws.
                    case 1: host.Step(1f / 60); Frame(() => world.Draw(ctx)); break;
                    default: Raw(); break;
                }
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (f < 3 * Warmup) continue;
                (f % 3 == 0 ? whole : f % 3 == 1 ? still : rawTimes).Add(ms);
            }
            double wholeMs = Stats.Median(whole), stillMs = Stats.Median(still), rawMs = Stats.Median(rawTimes);
            double empty = Stats.MedianMs(Frames, Warmup, () => Frame(() => { }));
            // Also frees the vertex, normal and index arrays that ToRaylib allocated. It has to
            // happen while the window, and so the graphics context, is still open.
            foreach (var m in raw) Raylib.UnloadMesh(m);
            Raylib.UnloadRenderTexture(target);
            Console.WriteLine($"  upload of positions and normals                 {upload,8:0.000}");
            Console.WriteLine($"  whole frame 450x975, body changing every frame  {wholeMs,8:0.000}");
            Console.WriteLine($"  whole frame 450x975, body idling (no mouth)     {stillMs,8:0.000}");
            Console.WriteLine($"  raw Raylib, same mesh static, 450x975           {rawMs,8:0.000}   ratio {wholeMs / rawMs:0.00}x (changing), {stillMs / rawMs:0.00}x (idling)");
            Console.WriteLine($"  empty frame                                     {empty,8:0.000}");
            // Extras draws with this same world renderer, so it is disposed only afterwards, and
            // before the finally block closes the window.
            Extras(host, camObj, body, world);
            world.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The scene extras, each on its own, drawn straight into the (hidden) window at 450x975. Each is
    /// switched on and off on alternate frames, so that both medians see the same machine load.
    /// </summary>
    private static void Extras(HeadlessHost host, SceneObject camObj, SceneObject body, WorldRenderer world)
    {
        var ctx = new RenderContext(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 1f);
        var keeper = new FrameKeeper();
        var canvases = new Orbisvale.Engine.Desktop.UIRenderer();
        // One whole frame, host step included. The keeper comes after the world and the canvases,
        // so both are already drawn when it runs.
        void Draw()
        {
            host.Step(1f / 60);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(40, 44, 56, 255));
            world.Draw(ctx);
            canvases.Draw(ctx);
            keeper.AfterCanvases(ctx);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndDrawing();
        }
        // Even passes run with the extra off and go to list a, odd ones with it on and go to b.
        // Switching happens before the clock starts, so only its effect on the frame is timed.
        void Compare(string what, Action on, Action off)
        {
            var a = new List<double>(); var b = new List<double>();
            for (int i = 0; i < 2 * (Frames + Warmup); i++)
            {
                bool isOn = (i & 1) == 1;
                if (isOn) on(); else off();
                var t0 = Stopwatch.GetTimestamp();
                Draw();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (i >= 2 * Warmup) (isOn ? b : a).Add(ms);
            }
            // The last pass was an "on" one. Switching off here keeps this extra out of the
            // comparisons that follow.
            off();
            double ma = Stats.Median(a), mb = Stats.Median(b);
            // The cost is signed: off 2.000 and on 2.350 print +0.350, and a minus means the frame
            // was faster with the extra on.
            Console.WriteLine($"    {what,-46} off {ma,7:0.000}  on {mb,7:0.000}  cost {mb - ma:+0.000;-0.000}");
        }
        Console.WriteLine($"  scene extras, whole frame {ctx.WidthPixels}x{ctx.HeightPixels} with the body (ms, medians of alternate frames):");

        var cam = camObj.GetComponent<EngineCamera>()!;
        var skyObj = new SceneObject("Sky Camera");
        var sky = skyObj.AddComponent<EngineCamera>();
        sky.Depth = -1;
        // Layer 5 alone, a mask of 32. The main camera gets the complement below, so the dome is
        // seen by the sky camera only.
        sky.CullingMask = 1 << 5;
        skyObj.AddComponent<SkyCamera>().Target = cam;
        new SceneObject("Sky Dome") { Layer = 5 }.AddComponent<SkyDome>();
        cam.CullingMask = ~(1 << 5);
        // With the sky on, the main camera must not clear, or it would wipe out what the sky
        // camera drew. Off restores the solid colour for the later comparisons.
        Compare("sky camera and dome", () => { sky.Enabled = true; cam.ClearFlags = CameraClearFlags.Nothing; },
            () => { sky.Enabled = false; cam.ClearFlags = CameraClearFlags.SolidColor; });

        var canvas = UIFactory.CreateCanvas("Bench Canvas");
        var glow = UIFactory.CreateImage("Flare", canvas.RectTransform, new Orbisvale.Engine.Color(1, 0.9f, 0.7f, 0.8f));
        glow.RectTransform.SizeDelta = new Vector2(260, 260);
        var flare = glow.SceneObject.AddComponent<LensFlare>();
        // The light shines along the negated vector, so the sun stands towards (-0.08, 0.1, 1),
        // ahead of a camera that looks along +Z and slightly to one side.
        EngineObject.FindFirstObjectByType<Light>()!.Transform.Rotation = Rotations.LookRotation(-Vector3.Normalize(new Vector3(-0.08f, 0.1f, 1)));
        host.Step(0.5f);
        // Times Refresh alone, with no drawing; the factor 1000 turns milliseconds into
        // microseconds.
        double flareCpu = Stats.MedianMs(Frames, Warmup, () => flare.Refresh(1f / 60)) * 1000;
        Compare($"lens flare (sun in view: {flare.SunVisible})", () => glow.SceneObject.SetActive(true), () => glow.SceneObject.SetActive(false));
        Console.WriteLine($"      (its placement and ray cast: {flareCpu:0.0} µs a frame)");

        Compare("previous frame kept and laid over, every frame", () => { PreviousFrame.KeepEveryFrame = true; PreviousFrame.Alpha = 0.5f; },
            () => { PreviousFrame.KeepEveryFrame = false; PreviousFrame.Alpha = 0; });
        PreviousFrame.Keep();
        Draw();
        // Each "on" pass asks for a copy just before the timed frame, and there is no state to
        // switch back. The Keep and Draw above put a first copy outside the timing.
        Compare("previous frame kept once (one frame's copy)", () => PreviousFrame.Keep(), () => { });

        var low = new SceneObject("Low Power");
        low.AddComponent<RenderSettingsSwitch>().ResolutionScale = 0.5f;
        Compare("low-power switch (half resolution, no shadow)", () => low.SetActive(true), () => low.SetActive(false));

        var shade = UIFactory.CreateRect("Gradient", canvas.RectTransform).Stretch().SceneObject.AddComponent<GradientImage>();
        shade.From = new Orbisvale.Engine.Color(0, 0, 0, 0.8f);
        shade.To = new Orbisvale.Engine.Color(0, 0, 0, 0);
        var flat = UIFactory.CreateImage("Flat", canvas.RectTransform, new Orbisvale.Engine.Color(0, 0, 0, 0.4f));
        flat.RectTransform.Stretch();
        // One of the two covers the window in every timed frame, so the cost shown is the
        // gradient's extra over a plain image, not its full price.
        Compare("full-window gradient (against a plain image)", () => { shade.Enabled = true; flat.Enabled = false; }, () => { shade.Enabled = false; flat.Enabled = true; });
        keeper.Dispose();
        canvases.Dispose();
    }

    /// <summary>
    /// Copies the undeformed mesh into unmanaged arrays: 12 bytes for three floats, 2 bytes per
    /// index. The mesh must have normals, and its vertex indices must fit in a ushort. The memory
    /// comes from Raylib's allocator because UnloadMesh frees it.
    /// </summary>
    private static unsafe Raylib_cs.Mesh ToRaylib(Orbisvale.Engine.Rendering.Mesh mesh)
    {
        var m = new Raylib_cs.Mesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.Triangles.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 12));
        m.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 12));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Triangles.Length * 2));
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Raylib is right-handed: mirror X as the world renderer's view does.
            var p = mesh.Vertices[i]; var n = mesh.Normals![i];
            m.Vertices[i * 3] = -p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = -n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
        }
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            // Mirroring X reverses the winding of each triangle. Swapping the last two indices
            // turns it back: 0, 1, 2 becomes 0, 2, 1.
            m.Indices[i] = (ushort)mesh.Triangles[i]; m.Indices[i + 1] = (ushort)mesh.Triangles[i + 2]; m.Indices[i + 2] = (ushort)mesh.Triangles[i + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Rays()
    {
        using var host = new HeadlessHost();
        // The fixed seed repeats the same colliders and rays on every run. Adding or reordering
        // calls to rnd changes the scene and the hit count.
        var rnd = new Random(5);
        Vector3 Somewhere() => new((float)rnd.NextDouble() * 20 - 10, (float)rnd.NextDouble() * 4, (float)rnd.NextDouble() * 20 - 10);
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("Collider " + i);
            o.Transform.Position = Somewhere();
            o.Transform.Rotation = Rotations.Euler((float)rnd.NextDouble() * 360, (float)rnd.NextDouble() * 360, 0);
            switch (i % 3)
            {
                case 0: o.AddComponent<SphereCollider>().Radius = 0.3f + (float)rnd.NextDouble() * 0.5f; break;
                case 1: o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 0.8f); break;
                default: o.AddComponent<CapsuleCollider>().Also(c => { c.Radius = 0.3f; c.Height = 1.6f; }); break;
            }
        }
        host.Step(0.02f);
        // Built once, outside the timing, so each sample casts the same rays. The small offset
        // keeps two equal points from giving a zero vector, which Normalize would turn into NaN.
        var rays = Enumerable.Range(0, 1000).Select(_ => (Somewhere(), Vector3.Normalize(Somewhere() - Somewhere() + new Vector3(0.01f)))).ToArray();
        int hits = 0;
        double ms = Stats.MedianMs(21, 5, () =>
        {
            // Reset for each sample, so the printed count belongs to one pass of 1,000 rays.
            hits = 0;
            foreach (var (o, d) in rays) if (PhysicsApi.Raycast(o, d, out _, 30f)) hits++;
        });
        // Times 1000 for microseconds, divided by 1000 rays: a pass of 0.8 ms prints 0.80 µs each.
        Console.WriteLine($"rays: 1,000 ray casts (30 units) against 100 colliders: {ms * 1000 / 1000:0.00} µs each ({hits} hit)");
    }

    private static void PhysicsStep()
    {
        using var host = new HeadlessHost();
        var floor = new SceneObject("Floor").AddComponent<BoxCollider>();
        floor.Size = new Vector3(40, 1, 40);
        // The box is 1 high and centred at -0.5, which puts its top at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var rnd = new Random(7);
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("Ball " + i);
            // A 10 by 10 grid, one unit apart, with random heights from 1 to 9. The division is an
            // integer one: ball 37 gets x = 2 and z = -2.
            o.Transform.Position = new Vector3(i % 10 - 5f, 1 + (float)rnd.NextDouble() * 8, i / 10 - 5f);
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            o.AddComponent<Rigidbody>().Mass = 0.45f;
        }
        // Nothing is reset between samples, so the median spans the fall as it goes on. Passing
        // the fixed step as the frame time matches one physics step to each host step.
        double ms = Stats.MedianMs(100, 10, () => host.Step(GameTime.FixedDeltaTime));
        Console.WriteLine($"physics: one step of 0.02 s with 100 falling balls: {ms:0.000} ms (engine frame included)");
    }

    /// <summary>
    /// Lets the capsule case set two properties within a single expression.
    /// </summary>
    private static T Also<T>(this T t, Action<T> a) { a(t); return t; }
}
