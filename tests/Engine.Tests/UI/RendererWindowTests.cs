/*
 * Compares what the renderer draws with where the UI code says elements are. Render builds a
 * canvas inside the hidden window, draws it into a texture and returns the pixels, which At looks
 * up by screen point. The test notes the expected screen positions while the canvas exists, and
 * samples the pixels after Render has disposed of it.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.Desktop;
using Raylib_cs;

namespace Orbisvale.Engine.Tests.UI;

/// <summary>Draws canvases into an off-screen target with the real renderer and reads the pixels back (needs a display).</summary>
[Collection(HiddenWindow.Collection)]
public class RendererWindowTests
{
    /// <summary>
    /// The canvas, the render target and the pixel array must all have this size, and At needs H to
    /// flip the y of a screen point.
    /// </summary>
    private const int W = 400, H = 800;

    /// <summary>
    /// Raylib drawing needs an open window, so the work runs inside HiddenWindow.Run. The step
    /// after build lays out what it added. Whatever build wants to keep must be copied out, as the
    /// fixture is disposed on return.
    /// </summary>
    private static Raylib_cs.Color[,] Render(Action<UiFixture> build) => HiddenWindow.Run(() =>
    {
        using var ui = new UiFixture(W, H);
        build(ui);
        ui.Step();
        var target = Raylib.LoadRenderTexture(W, H);
        var renderer = new UIRenderer();
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer.DrawItems(CanvasRenderList.Build(), new RenderContext(W, H, 1f));
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        // Ending texture mode flushes the batched drawing into the target, so the read-back must
        // come after it.
        var img = Raylib.LoadImageFromTexture(target.Texture);
        // Render textures are stored bottom row first; the flip makes row 0 the top, as At
        // expects.
        Raylib.ImageFlipVertical(ref img);
        var px = new Raylib_cs.Color[W, H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) px[x, y] = Raylib.GetImageColor(img, x, y);
        // Raylib's image and texture are not garbage collected, so they are freed by hand while
        // still inside Run.
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(target);
        renderer.Dispose();
        return px;
    });

    /// <summary>A window pixel (origin top-left) for a screen point (origin bottom-left).</summary>
    private static Raylib_cs.Color At(Raylib_cs.Color[,] px, Vector2 screen) => px[(int)screen.X, H - 1 - (int)screen.Y];

    /// <summary>
    /// The limits leave room for small colour differences, but a half-covered edge pixel such as
    /// (128, 0, 0) counts as neither red nor black.
    /// </summary>
    private static bool IsRed(Raylib_cs.Color c) => c.R > 200 && c.G < 60 && c.B < 60;
    private static bool IsBlack(Raylib_cs.Color c) => c.R < 30 && c.G < 30 && c.B < 30;

    [DesktopFact(Needs = DesktopNeed.Display)]
    public void Through_a_camera_rotated_and_clipped_graphics_land_where_ray_casts_find_them()
    {
        Rect redRect = default, maskRect = default;
        Vector2 rotatedCenter = default, rotatedCorner = default;
        var px = Render(ui =>
        {
            var cam = new SceneObject("cam").AddComponent<CanvasCamera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            ui.Canvas.WorldCamera = cam;
            ui.Canvas.PlaneDistance = 5;
            var red = UIFactory.CreateImage("Red", ui.Root, new Color(1, 0, 0, 1));
            red.RectTransform.Place(Vector2.Zero, new Vector2(300, 300), new Vector2(100, 100), Vector2.Zero);
            var mask = UIFactory.CreateRect("Mask", ui.Root);
            mask.Place(new Vector2(1, 1), new Vector2(300, 300), new Vector2(-100, -100), new Vector2(1, 1));
            mask.SceneObject.AddComponent<RectMask2D>();
            var big = UIFactory.CreateImage("Big", mask, new Color(1, 0, 0, 1));
            big.RectTransform.Stretch(-200, -200, -200, -200); // spills out of the mask on every side
            var turned = UIFactory.CreateImage("Turned", ui.Root, new Color(1, 0, 0, 1));
            turned.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
            turned.RectTransform.LocalEulerAngles = new Vector3(0, 0, 45);
            // The canvas has to be placed in front of the camera before the bounds below are
            // measured.
            ui.Step();
            var items = CanvasRenderList.Build();
            redRect = items.Single(i => i.Graphic == red).ScreenBounds();
            maskRect = RectTransformUtility.ScreenBounds(mask, cam);
            var t = items.Single(i => i.Graphic == turned);
            // The midpoint of two opposite corners is the centre at any rotation.
            rotatedCenter = (t.TopLeft + t.BottomRight) / 2;
            // A 400 square turned by 45° has a bounding box about 566 wide (400 × 1.414), and the
            // square does not reach the corners of that box.
            var r = RectTransformUtility.ScreenBounds(turned.RectTransform, cam);
            rotatedCorner = new Vector2(r.X + 2, r.Y + 2); // inside the bounding box, outside the turned square
            Assert.Equal("Red", EventSystem.Current!.RaycastAll(redRect.Center)[0].SceneObject!.Name);
        });

        Assert.True(IsRed(At(px, redRect.Center)));
        // Sampling four pixels outside the edge keeps clear of rounding and blended edge pixels.
        Assert.True(IsBlack(At(px, new Vector2(redRect.X - 4, redRect.Center.Y))));
        Assert.True(IsRed(At(px, maskRect.Center)));
        Assert.True(IsBlack(At(px, new Vector2(maskRect.X - 4, maskRect.Center.Y))), "the mask did not clip");
        Assert.True(IsBlack(At(px, new Vector2(maskRect.Center.X, maskRect.Y - 4))), "the mask did not clip");
        Assert.True(IsRed(At(px, rotatedCenter)));
        Assert.True(IsBlack(At(px, rotatedCorner)), "the rotation was not drawn");
    }
}
