/*
 * Keeps an upright capsule's geom in step with its radius, height and centre, converting the
 * end-to-end height into ODE's measure, which leaves out the caps. The same scaled numbers feed
 * the inside test, whose static form CharacterController shares.
 */
using System.Numerics;

namespace Orbisvale.Engine.Physics;

/// <summary>A capsule standing along its object's Y axis: <see cref="Height"/> from end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private Vector3 _center;

    public float Radius { get => _radius; set { _radius = Math.Max(1e-4f, value); SizeChanged(); } }
    public float Height { get => _height; set { _height = Math.Max(0f, value); SizeChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; SizeChanged(); } }

    // ODE's capsule lies along its local Z: turn it upright.
    internal static readonly Quaternion ZToY = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    internal (float Radius, float Length) WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            // The cross-section must stay round, so the larger of the X and Z scales sets the
            // radius.
            float r = _radius * MaxAbs(s.X, s.Z);
            // Radius 0.5 and height 2 at scale 1 leave a length of 1; a height under two radii
            // leaves 0, a sphere.
            return (r, MathF.Max(0f, _height * MathF.Abs(s.Y) - 2 * r));
        }
    }

    internal override IntPtr CreateGeom(IntPtr space) { var (r, l) = WorldSize; return Ode.dCreateCapsule(space, r, l); }

    internal override void ApplySize() { var (r, l) = WorldSize; Ode.dGeomCapsuleSetParams(_geom, r, l); }

    internal override (Vector3, Quaternion) LocalOffset => (_center * Transform.LossyScale, ZToY);

    internal override bool Contains(Vector3 world) =>
        CapsuleContains(Transform.Position + Vector3.Transform(_center * Transform.LossyScale, Transform.Rotation), Transform.Up, WorldSize.Radius, WorldSize.Length, world);

    internal static bool CapsuleContains(Vector3 center, Vector3 axis, float radius, float length, Vector3 p)
    {
        // Finds the nearest point on the inner segment, which needs a unit axis: with length 1, a
        // point 2 above the centre clamps to 0.5.
        float t = Math.Clamp(Vector3.Dot(p - center, axis), -length / 2, length / 2);
        return Vector3.Distance(p, center + axis * t) < radius;
    }
}
