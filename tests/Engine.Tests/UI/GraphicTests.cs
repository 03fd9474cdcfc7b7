/*
 * Checks what UI graphics draw and how canvases, groups and sliders behave. Fill and aspect tests
 * call Paint on an image with an explicit size and a RecordingPainter, which only stores the
 * calls, so shapes are compared as numbers in the element's own space. The canvas tests read
 * CanvasRenderList.Build for draw order and alpha, and EventSystem for ray order, which is the
 * reverse. The slider test sets values in code and by a click, and counts the change events.
 */
using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;
using Font = Orbisvale.Engine.UI.Typography.Font;

namespace Orbisvale.Engine.Tests.UI;

public class GraphicTests
{
    private sealed class RecordingPainter : IUIPainter
    {
        public readonly List<(Rect Rect, Color Color, float Radius)> Rects = new();
        public readonly List<(Rect Source, Rect Dest)> Sprites = new();
        public readonly List<Vector2[]> Fans = new();
        public int Texts;
        public void FillRect(Rect r, Color color, float cornerRadius) => Rects.Add((r, color, cornerRadius));
        /// <summary>
        /// Gradients go into the same list as plain fills, with the top left colour and radius 0,
        /// so a check on Rects counts both.
        /// </summary>
        public void FillGradient(Rect r, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft) => Rects.Add((r, topLeft, 0));
        public void DrawSprite(Sprite sprite, Rect source, Rect dest, Color color) => Sprites.Add((source, dest));
        /// <summary>
        /// The rim is a span, which cannot be stored in a list, so its points are copied to an
        /// array.
        /// </summary>
        public void FillFan(Vector2 center, ReadOnlySpan<Vector2> rim, Color color, Sprite? sprite, Rect bounds) => Fans.Add(rim.ToArray());
        public void DrawText(TextLayoutResult layout, Font font, Vector2 offset, Color color) => Texts++;
    }

    [Theory]
    [InlineData(0.6f, 0, 0f, 0.6f)]  // from the left
    [InlineData(0.25f, 1, 0.75f, 1f)] // from the right
    [InlineData(0f, 0, 0f, 0f)]
    [InlineData(float.NaN, 0, 0f, 1f)] // NaN is ignored: the fill stays full
    [InlineData(7f, 0, 0f, 1f)]       // clamped
    public void Horizontal_fill_draws_that_share_of_the_rectangle(float amount, int origin, float from, float to)
    {
        using var ui = new UiFixture();
        var img = UIFactory.CreateImage("bar", ui.Root, Color.White, 10);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var p = new RecordingPainter();
        img.Paint(p, new Vector2(400, 40), Color.White);
        // An empty share must issue no draw call at all, not a rectangle of zero width.
        if (to - from <= 0) { Assert.Empty(p.Rects); return; }
        // For 0.25 from the right, 0.75 to 1 of 400 gives X 300 and width 100.
        var r = Assert.Single(p.Rects).Rect;
        Assert.Equal(400 * from, r.X, 2);
        Assert.Equal(400 * (to - from), r.Width, 2);
        Assert.Equal(40, r.Height, 2);
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_from_the_chosen_origin()
    {
        using var ui = new UiFixture();
        var img = UIFactory.CreateImage("ring", ui.Root, Color.White);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2; // top
        img.FillAmount = 0.25f;
        var p = new RecordingPainter();
        img.Paint(p, new Vector2(100, 100), Color.White);
        var rim = Assert.Single(p.Fans);
        // drawing space is Y down: the top is y = 0, a quarter turn clockwise ends at the right edge
        Assert.Equal(50, rim[0].X, 2);
        Assert.Equal(0, rim[0].Y, 2);
        Assert.Equal(100, rim[^1].X, 2);
        Assert.Equal(50, rim[^1].Y, 2);
        img.FillAmount = 0;
        // The painter keeps adding to its lists, so the earlier fan is cleared before the empty
        // case.
        p.Fans.Clear();
        img.Paint(p, new Vector2(100, 100), Color.White);
        Assert.Empty(p.Fans);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_and_zero_sizes_draw_nothing()
    {
        using var ui = new UiFixture();
        var img = UIFactory.CreateImage("pic", ui.Root, Color.White);
        img.Sprite = new Sprite(Texture.Circle(64)) { Name = "dot" };
        img.PreserveAspect = true;
        var p = new RecordingPainter();
        img.Paint(p, new Vector2(300, 100), Color.White);
        var (_, dest) = Assert.Single(p.Sprites);
        // Height is the limit: a square sprite in 300 x 100 becomes 100 x 100, and the 200 left
        // over is split between both sides, so X is 100.
        Assert.Equal(new Rect(100, 0, 100, 100), dest);
        p.Sprites.Clear();
        img.Paint(p, new Vector2(0, 100), Color.White);
        img.Paint(p, new Vector2(-5, float.NaN), Color.White);
        Assert.Empty(p.Sprites);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var ui = new UiFixture();
        var outer = UIFactory.CreateRect("outer", ui.Root);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIFactory.CreateRect("inner", outer);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var img = UIFactory.CreateImage("img", inner, new Color(1, 1, 1, 0.8f));
        // Builds the render list anew on each call, so a change to a group shows without a frame
        // step. The item carries the alpha of its groups, which FinalColor combines with the
        // image's own 0.8: 0.8 x 0.5 x 0.5 = 0.2, and 0.8 x 0.5 = 0.4 once the inner group ignores
        // its parents.
        float Alpha() => CanvasRenderList.Build().Single(i => i.Graphic == img).Graphic.FinalColor(CanvasRenderList.Build().Single(i => i.Graphic == img).Alpha).A;
        Assert.Equal(0.2f, Alpha(), 3);
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.4f, Alpha(), 3);
        innerGroup.Alpha = float.NaN; // ignored
        Assert.Equal(0.5f, innerGroup.Alpha);
    }

    [Fact]
    public void Canvases_draw_and_take_rays_in_sorting_order_then_creation_order()
    {
        using var ui = new UiFixture();
        var top = UIFactory.CreateCanvas("Top", sortingOrder: 5);
        var topImg = UIFactory.CreateImage("TopImage", top.RectTransform, Color.White);
        topImg.RectTransform.Stretch();
        var mid = UIFactory.CreateCanvas("Mid", sortingOrder: 0);
        var midImg = UIFactory.CreateImage("MidImage", mid.RectTransform, Color.White);
        midImg.RectTransform.Stretch();
        // Made last yet drawn first, since the order of the canvases decides before that of the
        // images, and the fixture's canvas is older than Mid.
        var baseImg = UIFactory.CreateImage("BaseImage", ui.Root, Color.White);
        baseImg.RectTransform.Stretch();
        ui.Step();
        var names = CanvasRenderList.Build().Select(i => i.Graphic.Name).ToArray();
        Assert.Equal(new[] { "BaseImage", "MidImage", "TopImage" }, names);
        Assert.Equal(new[] { "TopImage", "MidImage", "BaseImage" },
            EventSystem.Current!.RaycastAll(new Vector2(500, 500)).Select(h => h.SceneObject!.Name));
        // Top drops behind Mid at once, with no step in between.
        top.SortingOrder = -1;
        Assert.Equal("MidImage", EventSystem.Current.RaycastAll(new Vector2(500, 500))[0].SceneObject!.Name);
        topImg.RaycastTarget = false;
        Assert.Equal(2, EventSystem.Current.RaycastAll(new Vector2(500, 500)).Count);
    }

    [Fact]
    public void Slider_value_is_clamped_drives_its_fill_and_follows_the_pointer()
    {
        using var ui = new UiFixture();
        var s = UIFactory.CreateSlider("S", ui.Root);
        s.RectTransform.Place(Vector2.Zero, new Vector2(1000, 80), new Vector2(40, 100), Vector2.Zero);
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        s.Value = 0.25f;
        Assert.Equal(0.25f, s.FillRect!.AnchorMax.X);
        s.Value = 3;
        Assert.Equal(1, s.Value);
        s.Value = float.NaN;
        Assert.Equal(1, s.Value);
        ui.Step();
        // The slider starts at x 40 and is 1000 wide, so a click 750 further in means 0.75 of the
        // range 0 to 1.
        ui.Click(new Vector2(40 + 750, 140));
        Assert.Equal(0.75f, s.Value, 2);
        Assert.Equal(new[] { 0.25f, 1f }, values.Take(2));
        s.SetValueWithoutNotify(0.1f);
        // The three are 0.25, 1 and the click's 0.75: neither NaN nor SetValueWithoutNotify raised
        // an event.
        Assert.Equal(3, values.Count);
    }
}
