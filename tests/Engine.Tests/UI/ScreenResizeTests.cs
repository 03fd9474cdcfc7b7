/*
 * Checks that a canvas follows a change of screen size without another frame being run. Each test
 * builds its UI in a UiFixture, steps it once to settle, then calls Screen.SetSize and goes
 * straight to CanvasRenderList.Build. The expected positions are screen pixels read from the
 * corners of the render items.
 */
using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

public class ScreenResizeTests
{
    [Fact]
    public void A_resized_screen_refits_the_canvas_and_its_layout_in_the_same_frame()
    {
        using var ui = new UiFixture(450, 975);
        var column = UIFactory.CreateRect("Column", ui.Root).Stretch();
        column.SceneObject.AddComponent<VerticalLayoutGroup>();
        var child = UIFactory.CreateText("Label", column, "hello");
        ui.Step();
        float before = child.RectTransform.Rect.Width;
        Orbisvale.Engine.Input.Screen.SetSize(900, 975); // wider, same height: more canvas units across
        // No Step comes between SetSize and this call, so the build itself has to bring the layout
        // up to date for the label to widen.
        var items = CanvasRenderList.Build();
        Assert.True(child.RectTransform.Rect.Width > before * 1.2f);
        Assert.Equal(900, items.Max(i => i.TopRight.X), 1);
    }

    [Fact]
    public void A_canvas_with_a_widest_shape_is_a_centred_column_in_a_landscape_window_and_clicks_land_in_it()
    {
        using var ui = new UiFixture(450, 975);
        // 450 / 975 is about 0.46, under this limit, so the portrait canvas fills the width; 1600
        // / 900 is about 1.78 and gets limited.
        ui.Canvas.MaxAspect = 0.6f;
        var full = UIFactory.CreateImage("Full", ui.Root, Color.White);
        full.RectTransform.Stretch();
        var button = UIFactory.CreateButton("Button", ui.Root, "ok");
        button.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, 100), Vector2.Zero, new Vector2(0, 0.5f));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        Assert.Equal(0, CanvasRenderList.Build().Min(i => i.TopLeft.X), 1); // portrait: edge to edge

        Orbisvale.Engine.Input.Screen.SetSize(1600, 900);
        var items = CanvasRenderList.Build();
        // 900 * 0.6 = 540 pixels wide, in the middle of 1600.
        Assert.Equal(530, items.Min(i => i.TopLeft.X), 1);
        Assert.Equal(1070, items.Max(i => i.TopRight.X), 1);

        // The button is anchored to the left edge of the canvas, so its bounds start where the
        // column does, at (1600 - 540) / 2 = 530.
        var b = RectTransformUtility.ScreenBounds(button.RectTransform, null);
        Assert.InRange(b.X, 529, 531);
        ui.Click(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
        Assert.Equal(1, clicks);
    }
}
