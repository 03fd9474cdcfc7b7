using System.Numerics;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

public class RectTransformTests
{
    // parent 400x200 with pivot at its centre; results in the child's own space and in the parent's
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Cases => new()
    {
        // centred point anchors: the size is the size delta, the pivot sits at the anchored position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new Rect(-50, -25, 100, 50), new(10, 20) },
        // bottom-left anchor, bottom-left pivot: the local position is the parent's corner plus the offset
        { new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(100, 50), new Rect(0, 0, 100, 50), new(-195, -95) },
        // top-right anchor with top-right pivot
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(40, 40), new Rect(-40, -40, 40, 40), new(190, 90) },
        // full stretch with insets of 10 (size delta -20): 380x180 centred
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), new Rect(-190, -90, 380, 180), new(0, 0) },
        // horizontal stretch along the top, pivot at the top: a 60-high bar
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 60), new Rect(-200, -60, 400, 60), new(0, 100) },
        // stretch with the pivot at the left edge: reference point lerps between the anchors by the pivot
        { new(0.25f, 0), new(0.75f, 1), new(0, 0.5f), new(0, 0), new(0, 0), new Rect(0, -100, 200, 200), new(-100, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_and_local_position_follow_anchors_pivot_and_size(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedLocal)
    {
        using var ui = new UiFixture();
        var parent = UIFactory.CreateRect("parent", ui.Root);
        parent.SizeDelta = new Vector2(400, 200);
        var child = UIFactory.CreateRect("child", parent);
        child.AnchorMin = aMin; child.AnchorMax = aMax; child.Pivot = pivot;
        child.AnchoredPosition = anchored; child.SizeDelta = sizeDelta;

        Assert.Equal(expectedRect, child.Rect);
        Assert.Equal(expectedLocal.X, child.LocalPosition.X, 3);
        Assert.Equal(expectedLocal.Y, child.LocalPosition.Y, 3);
    }

    [Fact]
    public void Children_follow_when_the_parent_resizes_and_world_corners_include_scale_and_rotation()
    {
        using var ui = new UiFixture();
        var parent = UIFactory.CreateRect("parent", ui.Root);
        parent.SizeDelta = new Vector2(400, 200);
        var child = UIFactory.CreateRect("child", parent).Stretch(10, 10, 10, 10);
        Assert.Equal(new Vector2(380, 180), child.Rect.Size);
        parent.SizeDelta = new Vector2(200, 100);
        Assert.Equal(new Vector2(180, 80), child.Rect.Size);

        // the canvas centre is at (540, 1170); rotate the parent a quarter turn and double it
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var c = child.GetWorldCorners();
        // bottom-left (-90,-40) → scaled (-180,-80) → rotated 90° (80,-180) → + centre
        Assert.Equal(540 + 80, c[0].X, 2);
        Assert.Equal(1170 - 180, c[0].Y, 2);
        // top-right (90,40) → (180,80) → (-80,180)
        Assert.Equal(540 - 80, c[2].X, 2);
        Assert.Equal(1170 + 180, c[2].Y, 2);
    }

    [Fact]
    public void Offsets_and_set_size_keep_the_other_edge()
    {
        using var ui = new UiFixture();
        var r = UIFactory.CreateRect("r", ui.Root).Stretch(0, 0, 0, 0);
        r.OffsetMin = new Vector2(20, 30);
        Assert.Equal(new Vector2(1080 - 20, 2340 - 30), r.Rect.Size);
        Assert.Equal(Vector2.Zero, r.OffsetMax);
        r.SetSizeWithCurrentAnchors(Axis.Horizontal, 500);
        Assert.Equal(500, r.Rect.Width, 3);
    }

    [Fact]
    public void NaN_and_infinite_values_are_taken_as_zero()
    {
        using var ui = new UiFixture();
        var r = UIFactory.CreateRect("r", ui.Root);
        r.SizeDelta = new Vector2(float.NaN, 10);
        r.AnchoredPosition = new Vector2(float.PositiveInfinity, 3);
        Assert.Equal(new Vector2(0, 10), r.SizeDelta);
        Assert.Equal(new Vector2(0, 3), r.AnchoredPosition);
        ui.Step();
    }
}
