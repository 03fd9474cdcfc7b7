/*
 * Casts rays at colliders and checks which one is hit, where, and what rules a hit out. Make
 * builds any collider kind in the same place with the same front surface, so one theory can hold
 * them all to the same numbers; the second test lines up three kinds along z. No test steps the
 * host: new colliders must be found at once, and a moved one is passed on with SyncTransforms
 * before the next query.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using PhysicsApi = Orbisvale.Engine.Physics.Physics;

namespace Orbisvale.Engine.Tests.Physics;

public class RaycastTests
{
    // Every kind of collider, centred at (0, 0, 5) and facing the ray with a surface 0.5 in front of its centre.
    private static Collider Make(string kind)
    {
        var o = new SceneObject(kind);
        o.Transform.Position = new Vector3(0, 0, 5);
        // The front must lie at z = 4.5 for each kind: a radius of 0.5, or half of a unit cube.
        // The box collider gets there with its default size.
        switch (kind)
        {
            case "sphere": return o.AddComponent<SphereCollider>().Also(c => c.Radius = 0.5f);
            case "box": return o.AddComponent<BoxCollider>();
            case "capsule": return o.AddComponent<CapsuleCollider>().Also(c => { c.Radius = 0.5f; c.Height = 3f; });
            // Any name but the three above yields the mesh collider, so a new kind needs a case of
            // its own.
            default:
                var mc = o.AddComponent<MeshCollider>();
                var wall = Primitives.Box(Vector3.One);
                mc.SharedMesh = wall;
                return mc;
        }
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void Each_collider_kind_is_hit_missed_and_limited_by_the_distance(string kind)
    {
        using var host = new HeadlessHost();
        var c = Make(kind);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(c, hit.Collider);
        // The centre at 5 less the 0.5 to the surface. The normal points back at the ray's start,
        // so its z is close to -1.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4.5f), hit.Point) < 1e-3f);
        Assert.True(hit.Normal.Z < -0.99f, $"normal {hit.Normal}");

        Assert.False(PhysicsApi.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out _));           // passes beside it
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));                  // points away
        // The limits 4.4 and 4.6 lie on either side of the surface at 4.5, so a limit measured to
        // the centre would fail the second check.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.4f));             // stops short
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.6f));
        c.SceneObject.Layer = 3;
        // The mask has every bit set except that of layer 3, and a reach of 10 is ample, so only
        // the layer can cause this miss.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10, ~(1 << 3)));    // layer masked out
        c.Enabled = false;
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void The_closest_of_several_colliders_is_hit_and_moved_ones_are_seen_next_query()
    {
        using var host = new HeadlessHost();
        // Created farthest first, so returning the first collider made, and not the closest, would
        // fail.
        var far = new SceneObject("Far").AddComponent<SphereCollider>();
        far.Transform.Position = new Vector3(0, 0, 9);
        var near = new SceneObject("Near").AddComponent<BoxCollider>();
        near.Transform.Position = new Vector3(0, 0, 3);
        var middle = new SceneObject("Middle").AddComponent<CapsuleCollider>();
        middle.Transform.Position = new Vector3(0, 0, 6);
        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 3);

        near.Transform.Position = new Vector3(0, 0, 20);
        // Hands the new position to physics without a host step. The box now lies behind both
        // others, which leaves the capsule at z = 6 as the closest.
        PhysicsApi.SyncTransforms();
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Middle", hit.Collider.Name);
        // A ray starting inside a collider does not hit that one.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 6), Vector3.UnitZ, out hit));
        // The ray starts at the capsule's centre; ahead of it are the sphere at 9 and the moved
        // box at 20.
        Assert.Equal("Far", hit.Collider.Name);
    }
}
