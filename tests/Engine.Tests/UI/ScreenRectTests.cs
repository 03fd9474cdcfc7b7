using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

/// <summary>
/// The screen rectangle of an element, computed the way the keyboard-avoidance code does it: world corners,
/// top-left and bottom-right to screen points (through the canvas's camera when it has one), Y flipped.
/// </summary>
public class ScreenRectTests
{
    private static Rect ScreenRect(RectTransform r, Canvas canvas)
    {
        var c = r.GetWorldCorners();
        var cam = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        var tl = RectTransformUtility.WorldToScreenPoint(cam, c[1]);
        var br = RectTransformUtility.WorldToScreenPoint(cam, c[3]);
        float h = Screen.Height;
        return new Rect(tl.X, h - tl.Y, br.X - tl.X, (h - br.Y) - (h - tl.Y));
    }

    private static RectTransform Field(Transform parent)
    {
        // a 600x100 field whose bottom edge is 300 units above the bottom of the canvas, centred
        var r = UIFactory.CreateRect("field", parent);
        r.Place(new Vector2(0.5f, 0), new Vector2(600, 100), new Vector2(0, 300), new Vector2(0.5f, 0));
        return r;
    }

    [Theory]
    [InlineData(1080, 2340, 1f)]     // reference size: units are pixels
    [InlineData(450, 975, 450f / 1080f)] // the desktop window: everything scales down
    public void Without_a_camera_screen_points_are_the_canvas_world_points(int w, int h, float scale)
    {
        using var ui = new UiFixture(w, h);
        var r = Field(ui.Root);
        var s = ScreenRect(r, ui.Canvas);
        Assert.Equal(ui.Canvas.ScaleFactor, scale, 3);
        Assert.Equal((540 - 300) * scale, s.X, 1);
        Assert.Equal(h - 400 * scale, s.Y, 1);
        Assert.Equal(600 * scale, s.Width, 1);
        Assert.Equal(100 * scale, s.Height, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Through_a_camera_the_canvas_fills_the_view_and_gives_the_same_rectangle(bool orthographic)
    {
        using var ui = new UiFixture();
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(3, 1.6f, -10);
        var cam = camObj.AddComponent<CanvasCamera>();
        cam.FieldOfView = 60;
        cam.Orthographic = orthographic;
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = cam;
        ui.Canvas.PlaneDistance = 5;
        ui.Step();
        var r = Field(ui.Root);
        // the canvas is now small and far away in world units, but on screen it is unchanged
        Assert.NotEqual(1f, ui.Canvas.RectTransform.LocalScale.X);
        var s = ScreenRect(r, ui.Canvas);
        Assert.Equal(240, s.X, 1);
        Assert.Equal(2340 - 400, s.Y, 1);
        Assert.Equal(600, s.Width, 1);
        Assert.Equal(100, s.Height, 1);

        // a screen point converts back into the field's own space
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(540, 350), cam, out var local));
        Assert.Equal(0, local.X, 1);
        Assert.Equal(50, local.Y, 1);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(540, 350), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(540, 500), cam));
    }
}
