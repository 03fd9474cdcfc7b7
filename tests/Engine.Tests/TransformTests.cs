/*
 * Pins down the conventions of rotations and the transform hierarchy: left-handed axes with Y up,
 * angles in degrees, and world values derived from the parent chain. Expected results are worked
 * out by hand and compared through Near, or through a quaternion dot product where two forms can
 * mean one rotation. Tests that create scene objects first build a HeadlessHost and keep it until
 * they end; the pure Rotations tests need none.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the combined error of the three components.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// An unrotated transform faces +Z, so each row gives angles in degrees and the direction that
    /// +Z must end up in.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right: forward turns to +X
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch down
    [InlineData(-90, 0, 0, 0, 1, 0)]    // pitch up
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll keeps forward
    public void Forward_follows_the_left_handed_y_up_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = Rotations.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this reads Z, then X, then
        // Y.
        var expected = Rotations.Euler(0, 40, 0) * Rotations.Euler(30, 0, 0) * Rotations.Euler(0, 0, 50);
        // q and -q are the same rotation, so the absolute dot product is what must be close to 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f);
        // Roll 90 about Z turns right (+X) into up (+Y).
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.Euler(0, 0, 90)));
    }

    /// <summary>
    /// Rotations are compared rather than angles, because different angle triples can describe one
    /// rotation. The angles themselves need only lie within 0 to 360.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 0)]
    [InlineData(350, 10, 180)]
    [InlineData(45, 270, 5)]
    [InlineData(89, 120, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Rotations.ToEuler(Rotations.Euler(x, y, z));
        var back = Rotations.Euler(e);
        Assert.True(MathF.Abs(Quaternion.Dot(back, Rotations.Euler(x, y, z))) > 0.99999f, $"{x},{y},{z} -> {e}");
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    /// <summary>
    /// At a pitch of 90 yaw and roll turn about the same axis, so the split between them is
    /// arbitrary; the rule here is that yaw takes it all and roll is 0.
    /// </summary>
    [Fact]
    public void Straight_down_keeps_the_heading_in_yaw()
    {
        var e = Rotations.ToEuler(Rotations.Euler(90, 30, 0));
        Assert.Equal(90, e.X, 2);
        Assert.Equal(30, e.Y, 2);
        Assert.Equal(0, e.Z, 2);
    }

    [Fact]
    public void World_values_combine_the_parent_chain()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then translation: (0,0,1) doubles to (0,0,2), the 90 degree yaw
        // turns it to (2,0,0), and the parent's position makes it (12,0,0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(Vector3.Zero, child.InverseTransformPoint(child.Position));
        // The inverse runs backwards: 11 - 10 leaves 1 along X, which is the parent's Z, and
        // halving for the scale gives 0.5.
        Near(new Vector3(0, 0, 0.5f), parent.InverseTransformPoint(new Vector3(11, 0, 0)));
        Near(new Vector3(11, 0, 0), parent.TransformPoint(new Vector3(0, 0, 0.5f)));

        child.Position = new Vector3(10, 4, 0);
        // Setting a world position is converted to local: 4 units up, unaffected by the yaw,
        // divided by the scale of 2.
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_world_or_local_values(bool worldPositionStays)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 45, 0);

        t.SetParent(parent, worldPositionStays);

        // When world values stay, the local ones must absorb the parent's scale of 2, so the lossy
        // scale remains 1. Otherwise the local numbers stay and the parent's scale shows through.
        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), t.Position);
            Near(new Vector3(0, 45, 0), t.EulerAngles, 1e-2f);
            Near(Vector3.One, t.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.LocalPosition);
            Near(new Vector3(0, 45, 0), t.LocalEulerAngles, 1e-2f);
            Near(new Vector3(2, 2, 2), t.LossyScale);
        }
        Assert.Same(parent, t.Parent);
        // Only parentless objects are listed as scene roots, so membership must follow each change
        // of parent.
        Assert.DoesNotContain(t.SceneObject, SceneManager.GetActiveScene().RootObjects);
        t.SetParent(null);
        Assert.Contains(t.SceneObject, SceneManager.GetActiveScene().RootObjects);
    }

    /// <summary>
    /// Either call would close a loop in the parent chain, which walks up to the root could never
    /// leave.
    /// </summary>
    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", a).Transform;
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Rotate_and_look_at()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        t.Rotate(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, t.Forward);
        t.Rotate(new Vector3(90, 0, 0), Space.Self);   // pitch about its own right (now -Z)
        Near(-Vector3.UnitY, t.Forward);
        // Resets so that the next pair starts from a known pose. After the roll the object's own
        // right is +Y, so a yaw about its own axis would send forward there; only a world yaw
        // gives +X.
        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(0, 0, 90), Space.Self);
        t.Rotate(new Vector3(0, 90, 0), Space.World);  // world yaw: forward to +X whatever the roll
        Near(Vector3.UnitX, t.Forward);

        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        // The view direction is now parallel to world up, which leaves the roll undetermined, so
        // only forward is checked.
        t.LookAt(new Vector3(1, 10, 1)); // straight up: still a valid rotation
        Near(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", root).Transform;
        var c = new SceneObject("c", root).Transform;
        _ = new SceneObject("leaf", b);
        Assert.Equal(new[] { a, b, c }, root.Children);
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, c, a }, root.Children);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { c, b, a }, root.Children);
        // An index past the end is clamped to the last place, 2 of the three children.
        b.SetSiblingIndex(99);
        Assert.Equal(2, b.GetSiblingIndex());
        // Find on a transform takes a path relative to it, with ".." going up one level;
        // SceneObject.Find below starts from the root's own name.
        Assert.Same(b.GetChild(0), root.Find("b/leaf"));
        Assert.Same(root, root.Find("b/leaf/../.."));
        Assert.Null(root.Find("b/nothing"));
        Assert.Same(b.GetChild(0).SceneObject, SceneObject.Find("root/b/leaf"));
    }
}
