/*
 * Gives a collider the shape of a ball, with its ODE geom and its point-inside test both sized by
 * the same scaled radius.
 */
using System.Numerics;

namespace Orbisvale.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius { get => _radius; set { _radius = Math.Max(1e-4f, value); SizeChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; SizeChanged(); } }

    /// <summary>
    /// A sphere cannot stretch, so the largest axis scale wins: radius 0.5 at scale (1, 3, 2) gives
    /// 1.5.
    /// </summary>
    internal float WorldRadius { get { var s = Transform.LossyScale; return _radius * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z)); } }

    internal override IntPtr CreateGeom(IntPtr space) => Ode.dCreateSphere(space, WorldRadius);

    internal override void ApplySize() => Ode.dGeomSphereSetRadius(_geom, WorldRadius);

    internal override (Vector3, Quaternion) LocalOffset => (_center * Transform.LossyScale, Quaternion.Identity);

    internal override bool Contains(Vector3 world) => Vector3.Distance(world, Transform.TransformPoint(_center)) < WorldRadius;
}
