using System.Numerics;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Tests.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Material = Orbisvale.Engine.Rendering.Material;
using Image = Raylib_cs.Image;

namespace Orbisvale.Engine.Tests.Rendering;

/// <summary>The world renderer and the previous-frame keeper drawing into an off-screen target (needs a display).</summary>
[Collection(HiddenWindow.Collection)]
public class WorldWindowTests
{
    private const int W = 200, H = 300;

    private static RlColor[,] Read(RenderTexture2D target)
    {
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref img);
        var px = ReadImage(img);
        Raylib.UnloadImage(img);
        return px;
    }

    private static RlColor[,] ReadImage(Image img)
    {
        var px = new RlColor[img.Width, img.Height];
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++) px[x, y] = Raylib.GetImageColor(img, x, y);
        return px;
    }

    private static void Frame(RenderTexture2D target, Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        draw();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
    }

    /// <summary>A headless host with a W x H screen, an off-screen target and a world renderer, on the window's thread.</summary>
    private static void WithWorld(Action<HeadlessHost, RenderTexture2D, WorldRenderer> test) => HiddenWindow.Run(() =>
    {
        using var host = new HeadlessHost();
        HostServices.SetHeadlessScreen(W, H);
        var target = Raylib.LoadRenderTexture(W, H);
        using var world = new WorldRenderer();
        try { test(host, target, world); }
        finally { Raylib.UnloadRenderTexture(target); }
    });

    private static bool Near(RlColor c, int r, int g, int b, int tol = 12) =>
        Math.Abs(c.R - r) <= tol && Math.Abs(c.G - g) <= tol && Math.Abs(c.B - b) <= tol;

    // A red unlit box straight ahead of a camera whose background is blue.
    private static (Camera Cam, SceneObject Box) RedBox()
    {
        var cam = new SceneObject("Main") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0, 0, 1);
        cam.Transform.Position = new Vector3(0, 0, -3);
        var box = new SceneObject("Box");
        box.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(Vector3.One);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material("Red") { BaseColor = new Color(1, 0, 0), Unlit = true };
        return (cam, box);
    }

    [DesktopFact(Needs = DesktopNeed.Display)]
    public void The_world_draws_where_the_camera_looks_at_full_and_at_half_resolution_and_behind_it_the_sky() => WithWorld((host, target, world) =>
    {
        var (cam, _) = RedBox();
        host.Step();
        var ctx = new RenderContext(W, H, 1f);
        Frame(target, () => world.Draw(ctx));
        var px = Read(target);
        Assert.True(Near(px[W / 2, H / 2], 255, 0, 0), $"centre {px[W / 2, H / 2]}");
        Assert.True(Near(px[3, 3], 0, 0, 255), $"corner {px[3, 3]}");
        // The box's edge where the camera projects it: half a unit at 2.5 units (its front face), 60° field of view.
        float half = 0.5f / (2.5f * MathF.Tan(MathF.PI / 6)) * H / 2;
        Assert.True(Near(px[W / 2, (int)(H / 2 - half + 3)], 255, 0, 0) && Near(px[W / 2, (int)(H / 2 - half - 3)], 0, 0, 255));
        Assert.Equal(1, world.LastUploadCount);
        Frame(target, () => world.Draw(ctx));
        Assert.Equal(0, world.LastUploadCount);   // nothing changed: nothing sent again

        RenderSettings.ResolutionScale = 0.5f;
        // Half resolution is drawn into its own target, so here the window itself is the destination.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        world.Draw(new RenderContext(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 1f));
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var low = ReadImage(shot);
        Raylib.UnloadImage(shot);
        Assert.True(Near(low[shot.Width / 2, shot.Height / 2], 255, 0, 0, 20), $"half-resolution centre {low[shot.Width / 2, shot.Height / 2]}");
        Assert.True(Near(low[3, 3], 0, 0, 255, 20), $"half-resolution corner {low[3, 3]}");
        RenderSettings.ResolutionScale = 1f;

        // A sky camera draws the dome first; the main camera keeps its picture and skips the sky's layer.
        var skyObj = new SceneObject("Sky Camera");
        var sky = skyObj.AddComponent<Camera>();
        sky.Depth = -1;
        sky.CullingMask = 1 << 5;
        skyObj.AddComponent<SkyCamera>();
        var dome = new SceneObject("Dome") { Layer = 5 };
        var d = dome.AddComponent<SkyDome>();
        d.Zenith = d.Horizon = new Color(0, 1, 0);
        cam.ClearFlags = CameraClearFlags.Nothing;
        cam.CullingMask = ~(1 << 5);
        host.Step();
        Frame(target, () => world.Draw(ctx));
        px = Read(target);
        Assert.True(Near(px[3, 3], 0, 255, 0), $"sky corner {px[3, 3]}");
        Assert.True(Near(px[W / 2, H / 2], 255, 0, 0), $"room in front of the sky {px[W / 2, H / 2]}");
    });

    [DesktopFact(Needs = DesktopNeed.Display)]
    public void A_textured_material_shows_its_texture_times_its_base_colour() => WithWorld((host, target, world) =>
    {
        var cam = new SceneObject("Main").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, 0);
        cam.Transform.Rotation = Rotations.Euler(90, 0, 0);   // looking straight down, +X to the right
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(8, 8);
        // Red on the -X half, white on the +X half (64 texels: the view sees the middle few); the base colour
        // turns the white half green and the red half black.
        var texels = new byte[64 * 4];
        for (int i = 0; i < 64; i++) { texels[i * 4] = 255; texels[i * 4 + 1] = texels[i * 4 + 2] = (byte)(i < 32 ? 0 : 255); texels[i * 4 + 3] = 255; }
        var texture = Orbisvale.Engine.Texture.FromPixels(64, 1, texels);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("Tiles") { MainTexture = texture, BaseColor = new Color(0, 1, 0), Unlit = true };
        host.Step();
        Frame(target, () => world.Draw(new RenderContext(W, H, 1f)));
        var px = Read(target);
        Assert.True(Near(px[W / 4, H / 2], 0, 0, 0, 20), $"left {px[W / 4, H / 2]}");        // red × green = black
        Assert.True(Near(px[3 * W / 4, H / 2], 0, 255, 0, 20), $"right {px[3 * W / 4, H / 2]}");
    });

    [DesktopFact(Needs = DesktopNeed.Display)]
    public void The_kept_frame_is_the_last_one_drawn_and_redraws_over_a_new_one() => WithWorld((host, target, world) =>
    {
        var (_, box) = RedBox();
        host.Step();
        using var keeper = new FrameKeeper();
        var ctx = new RenderContext(W, H, 1f);
        PreviousFrame.Keep();
        Frame(target, () => { world.Draw(ctx); keeper.AfterCanvases(ctx); });
        var drawn = Read(target);
        Assert.False(PreviousFrame.KeepRequested);
        var keptImage = keeper.ReadKept();
        var kept = ReadImage(keptImage);
        Raylib.UnloadImage(keptImage);
        int differ = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (!Near(kept[x, y], drawn[x, y].R, drawn[x, y].G, drawn[x, y].B, 2)) differ++;
        Assert.Equal(0, differ);

        // The box goes; the kept picture laid over at full alpha brings it back on screen.
        box.SetActive(false);
        host.Step();
        Frame(target, () => world.Draw(ctx));
        Assert.True(Near(Read(target)[W / 2, H / 2], 0, 0, 255));
        Frame(target, () => { world.Draw(ctx); keeper.DrawKept(1f, W, H); });
        Assert.True(Near(Read(target)[W / 2, H / 2], 255, 0, 0));
    });
}
