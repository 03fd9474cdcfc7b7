/*
 * Launches one reusable ball from just right of and below the main camera. Throw builds the ball
 * when none is alive, then puts it back at the start point, clears its motion and launches it.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Scripts;

/// <summary>Throws the gallery's ball from beside the camera at a target (the body's chest); one ball, thrown again each time.</summary>
public sealed class GalleryBallThrower : Behaviour
{
    public Transform? Target { get; set; }
    /// <summary>
    /// Must be above zero: Throw also divides by it, so slower throws aim higher.
    /// </summary>
    public float Speed { get; set; } = 5.5f;

    private Rigidbody? _ball;

    public Rigidbody? Ball => _ball;

    public void Throw()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        // A destroyed ball leaves a stale reference here, so it is rebuilt.
        if (!IsAlive(_ball))
        {
            var o = new SceneObject("Ball");
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.11f, 20, 14);
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ball") { BaseColor = new Color(0.95f, 0.55f, 0.15f) };
            o.AddComponent<SphereCollider>().Radius = 0.11f;
            o.AddComponent<ContactShadow>().Radius = 0.12f;
            _ball = o.AddComponent<Rigidbody>();
            _ball.Mass = 0.45f;
        }
        var start = cam.Transform.Position + cam.Transform.Right * 0.35f - cam.Transform.Up * 0.2f + cam.Transform.Forward * 0.4f;
        // Without a target, aims 4 units straight ahead.
        var aim = Target is null ? cam.Transform.Position + cam.Transform.Forward * 4 : Target.Position;
        _ball!.Transform.Position = start;
        // Leftover motion would otherwise add to the new launch.
        _ball.Velocity = Vector3.Zero;
        _ball.AngularVelocity = Vector3.Zero;
        // Aim a little high so that the arc meets the target.
        var dir = Vector3.Normalize(aim - start + new Vector3(0, 0.25f * Vector3.Distance(aim, start) / Speed * 9.81f * 0.25f, 0));
        // At distance 4 and speed 5.5 the aim was raised by about 0.45.
        _ball.AddForce(dir * Speed, ForceMode.VelocityChange);
    }
}
