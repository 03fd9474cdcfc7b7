/*
 * Walks a capsule character into floors, walls and steps made of boxes and checks where it ends
 * up. Box and Walker build the scene, Walk drives the controller in slices of 0.02 s, and the
 * tests then read its position, grounded state and collision flags. Positions are compared with
 * ranges, which leave room for a small contact gap. Every floor has its top at y = 0.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Physics;

namespace Orbisvale.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Size is the full edge length and the position is the centre: a floor 1 high centred at y =
    /// -0.5 has its top at 0.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 center, Vector3 size)
    {
        var b = new SceneObject(name).AddComponent<BoxCollider>();
        b.Size = size;
        b.Transform.Position = center;
        return b;
    }

    // A capsule 1.8 high, radius 0.3, standing with its feet at the object's position on a floor at y = 0.
    private static CharacterController Walker(Vector3 feet)
    {
        var o = new SceneObject("Player");
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        // Half the height, which puts the lowest point of the capsule at the object's own
        // position.
        cc.Center = new Vector3(0, 0.9f, 0);
        cc.StepOffset = 0.3f;
        return cc;
    }

    /// <summary>
    /// Move takes a distance, not a speed, hence the factor 0.02. The added 2 units a second
    /// downwards closes the 0.05 gap the walkers start with and keeps them pressed to the ground,
    /// which the grounded checks depend on.
    /// </summary>
    private static void Walk(HeadlessHost host, CharacterController cc, Vector3 velocity, float seconds)
    {
        for (float t = 0; t < seconds; t += 0.02f)
        {
            cc.Move((velocity + new Vector3(0, -2f, 0)) * 0.02f);
            host.Step(0.02f);
        }
    }

    [Fact]
    public void It_stands_on_the_floor_and_stops_at_a_wall()
    {
        using var host = new HeadlessHost();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(6, 3, 0.2f));
        var cc = Walker(new Vector3(0, 0.05f, 0));
        // Unhindered, 3 s at speed 2 would carry it to z = 6, well past the wall.
        Walk(host, cc, new Vector3(0, 0, 2), 3f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.03f, 0.03f);
        // The wall's face is at z = 2.9; the capsule's front stops there.
        Assert.InRange(cc.Transform.Position.Z, 2.9f - 0.3f - 0.05f, 2.9f - 0.3f + 0.01f);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void It_slides_along_a_wall_it_walks_into_at_an_angle()
    {
        using var host = new HeadlessHost();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(40, 3, 0.2f));
        var cc = Walker(new Vector3(0, 0.05f, 2.5f));
        Walk(host, cc, new Vector3(1, 0, 1) * 2, 2f);
        Assert.InRange(cc.Transform.Position.Z, 2.5f, 2.61f);            // held at the wall
        // Free movement along x would give 2 * 2 = 4, so most of it must survive although the wall
        // stops z after about 0.1.
        Assert.InRange(cc.Transform.Position.X, 3.5f, 4.1f);             // but kept going along it
    }

    [Fact]
    public void It_climbs_a_step_lower_than_its_step_offset_but_not_a_higher_one()
    {
        using var host = new HeadlessHost();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("Step", new Vector3(-5, 0.1f, 4), new Vector3(4, 0.2f, 4));   // 20 cm: climbable
        Box("Ledge", new Vector3(5, 0.25f, 4), new Vector3(4, 0.5f, 4));  // 50 cm: a wall
        var low = Walker(new Vector3(-5, 0.05f, 0));
        Walk(host, low, new Vector3(0, 0, 2), 2.5f);
        // Five units of free walking end near z = 5, on the step that reaches from z = 2 to 6 with
        // its top at 0.2.
        Assert.InRange(low.Transform.Position.Z, 2.5f, 5.1f);
        Assert.InRange(low.Transform.Position.Y, 0.17f, 0.23f);
        Assert.True(low.IsGrounded);

        var high = Walker(new Vector3(5, 0.05f, 0));
        Walk(host, high, new Vector3(0, 0, 2), 2.5f);
        // The ledge's top, at 0.5, is above the step offset of 0.3, so its face at z = 2 holds the
        // centre at 2 - 0.3 = 1.7.
        Assert.InRange(high.Transform.Position.Z, 1.6f, 1.73f);
        Assert.InRange(high.Transform.Position.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void A_ray_hits_the_controller_capsule()
    {
        using var host = new HeadlessHost();
        var cc = Walker(new Vector3(0, 0, 3));
        Assert.True(Orbisvale.Engine.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Same(cc, hit.Collider);
        // The controller is itself a collider. At y = 1 the ray meets the straight part of the
        // capsule, 0.3 before its axis: 3 - 0.3 = 2.7.
        Assert.Equal(2.7f, hit.Distance, 2);
    }
}
