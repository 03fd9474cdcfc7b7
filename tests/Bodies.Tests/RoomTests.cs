/*
 * Checks the generated room file directly in the glTF model, without the engine: named nodes,
 * collider data, the window's light and the distances that the walking actions depend on. The
 * tests share the one parsed model that Generated keeps, and only read it. Distances on the floor
 * are measured from the origin in X and Z, with Y up.
 */
using System.Numerics;
using Orbisvale.Bodies;
using SharpGLTF.Schema2;

namespace Orbisvale.Bodies.Tests;

public class RoomTests
{
    static ModelRoot Room => Generated.Model(ContentSet.RoomPath);

    [Theory]
    [InlineData("Floor", "box")]
    [InlineData("Wall_Back", "box")]
    [InlineData("Wall_Left", "box")]
    [InlineData("Wall_Right", "box")]
    [InlineData("Ceiling", "box")]
    [InlineData("Window", "box")]
    [InlineData("Chair", "box")]
    [InlineData("Table", "cylinder")]
    [InlineData("Ball", "sphere")]
    [InlineData("Plant", "cylinder")]
    public void EachThingIsANamedNodeWithAMeshAndACollider(string name, string shape)
    {
        // Only the scene's top-level nodes are searched, and Single fails on a duplicate name as
        // well as on a missing one.
        var node = Room.DefaultScene.VisualChildren.Single(n => n.Name == name);
        Assert.NotNull(node.Mesh);
        var collider = node.Extras!["collider"]!;
        Assert.Equal(shape, collider["shape"]!.GetValue<string>());
        // A box is described by its size along each axis, the round shapes by a radius; zero would
        // give a collider without volume.
        if (shape == "box") Assert.All(collider["size"]!.AsArray(), v => Assert.True(v!.GetValue<double>() > 0));
        else Assert.True(collider["radius"]!.GetValue<double>() > 0);
    }

    [Fact]
    public void BallLiesOnTheFloorAndTheWindowLetsInLight()
    {
        var ball = Room.LogicalNodes.Single(n => n.Name == "Ball");
        float r = ball.Extras!["collider"]!["radius"]!.GetValue<float>();
        // A centre one radius above y = 0 puts the ball's lowest point on the floor: with radius
        // 0.12 the centre must be at 0.12.
        Assert.Equal(r, ball.WorldMatrix.Translation.Y, 0.001f);
        // Vertex positions are in the mesh's own space; the node's transform takes no part in this
        // height.
        var floorTop = Room.LogicalNodes.Single(n => n.Name == "Floor").Mesh.Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).Max(v => v.Y);
        Assert.Equal(0f, floorTop, 0.002f);

        var light = Room.LogicalNodes.Single(n => n.PunctualLight?.LightType == PunctualLightType.Directional);
        // It shines into the room (its −Z) from the window side, downward.
        var dir = Vector3.TransformNormal(-Vector3.UnitZ, light.WorldMatrix);
        // A direction such as (0, -0.6, 0.8) passes: into the room along +Z and clearly downward.
        Assert.True(dir.Z > 0.5f && dir.Y < -0.2f, $"window light points {dir}");
        var glass = Room.LogicalMaterials.Single(m => m.Name == "Window Glass");
        Assert.True(glass.FindChannel("Emissive")!.Value.Color.X > 0.5f);
    }

    [Fact]
    public void RoomFitsAStandingCallerAndLeavesTheCharactersSpotFree()
    {
        var chair = Room.LogicalNodes.Single(n => n.Name == "Chair").WorldMatrix.Translation;
        var ball = Room.LogicalNodes.Single(n => n.Name == "Ball").WorldMatrix.Translation;
        var wallTop = Room.LogicalNodes.Single(n => n.Name == "Wall_Back").Mesh.Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).Max(v => v.Y);
        Assert.InRange(wallTop, 2.4f, 3.0f);
        // Walking to the chair ends 1.65 units away: the chair must be farther than that from the start.
        Assert.True(new Vector2(chair.X, chair.Z).Length() > 1.65f);
        // The ball too, so that fetching it is a walk; it lies behind the character, in the camera's view.
        Assert.InRange(new Vector2(ball.X, ball.Z).Length(), 1.9f, 2.8f);
        // Together with the distance of at least 1.9 above, an X within 0.6 forces Z below about
        // -1.8, so the ball is well behind the origin and not beside it.
        Assert.True(ball.Z < 0 && MathF.Abs(ball.X) < 0.6f, $"the ball at {ball} is out of the call's view");
    }
}
