/*
 * Puts a box in the physics world whose edges are the local size times the object's scale, made
 * positive; size and centre changes go through SizeChanged, which updates a live geom and
 * otherwise leaves the value for CreateGeom.
 */
using System.Numerics;

namespace Orbisvale.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size { get => _size; set { _size = Vector3.Max(value, new Vector3(1e-4f)); SizeChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; SizeChanged(); } }

    private Vector3 WorldSize => Vector3.Abs(_size * Transform.LossyScale);

    internal override IntPtr CreateGeom(IntPtr space) { var s = WorldSize; return Ode.dCreateBox(space, s.X, s.Y, s.Z); }

    internal override void ApplySize() { var s = WorldSize; Ode.dGeomBoxSetLengths(_geom, s.X, s.Y, s.Z); }

    internal override (Vector3, Quaternion) LocalOffset => (_center * Transform.LossyScale, Quaternion.Identity);

    internal override bool Contains(Vector3 world)
    {
        // Only position and rotation are undone, so the centre and half extents must carry the
        // scale: size 2 at scale 3 reaches 3 either way.
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation)) - _center * Transform.LossyScale;
        var h = WorldSize / 2;
        return MathF.Abs(local.X) < h.X && MathF.Abs(local.Y) < h.Y && MathF.Abs(local.Z) < h.Z;
    }
}
