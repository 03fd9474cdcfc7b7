/*
 * Checks how the scene tells the host whether another frame is needed. Redraw.Take returns the
 * frame rate asked for and clears the request, so each call reports only what came up since the
 * one before: 0 for nothing, infinity for the next frame.
 */
using System.Numerics;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Engine.Tests.Rendering;

public class FrameRequestTests
{
    [Fact]
    public void What_moves_in_3d_asks_for_frames_and_a_still_scene_asks_for_none()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var face = new SceneObject("Face").AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 2 } };
        mesh.AddBlendShape("Open", new[] { Vector3.UnitY, Vector3.Zero, Vector3.Zero });
        face.SharedMesh = mesh;
        host.Step();
        // Building the scene asks for frames itself, so that request is taken and thrown away.
        Redraw.Take();
        host.Step();
        Assert.Equal(0f, Redraw.Take());                         // nothing moves

        face.SetBlendShapeWeight(0, 40);
        Assert.Equal(float.PositiveInfinity, Redraw.Take());     // the next frame
        face.SetBlendShapeWeight(0, 40);
        Assert.Equal(0f, Redraw.Take());                         // the same weight again is no change

        cam.Transform.Position = new Vector3(0, 1, 0);
        // The camera's move is noticed during a step, unlike a blend shape weight, which asks as
        // soon as it is set.
        host.Step();
        Assert.Equal(float.PositiveInfinity, Redraw.Take());
        host.Step();
        Assert.Equal(0f, Redraw.Take());

        var idle = new AnimationClip("Idle", 2f);
        idle.Curves.Add(new TransformCurve("", CurveProperty.Position, new[] { 0f, 2f }, new[] { Vector4.Zero, Vector4.UnitY }));
        var body = new SceneObject("Body").AddComponent<Animator>();
        body.Controller = AnimatorController.FromClips(new[] { idle });
        host.Step();
        Assert.Equal(30f, Redraw.Take());                        // an idling body: a modest rate
    }
}
