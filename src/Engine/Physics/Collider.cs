using System.Numerics;

namespace Orbisvale.Engine.Physics;

/// <summary>
/// A shape that ray casts hit and bodies collide with. Enabled, it has a geom in the physics world at its
/// object's pose; with a <see cref="Rigidbody"/> on the same object it moves with that body. Sizes follow
/// the object's scale. Changing a size takes effect at once (a capsule shrunk for a crouch).
/// </summary>
public abstract class Collider : Behaviour
{
    [NonSerialized] internal IntPtr _geom;
    [NonSerialized] private Matrix4x4 _syncedPose;
    [NonSerialized] private Vector3 _syncedScale;

    /// <summary>Restitution 0..1 (the bouncier of the two shapes counts).</summary>
    public float Bounciness { get; set; } = 0.3f;
    public float Friction { get; set; } = 0.6f;

    public Rigidbody? AttachedRigidbody => GetComponent<Rigidbody>() is { } rb && rb.IsActiveAndEnabled ? rb : null;

    /// <summary>Creates the geom in the space (null space for probes).</summary>
    internal abstract IntPtr CreateGeom(IntPtr space);

    /// <summary>Applies the current sizes to the geom.</summary>
    internal abstract void ApplySize();

    /// <summary>Offset of the geom from the object's pose, in the object's space (already scaled), and its extra rotation.</summary>
    internal virtual (Vector3 Offset, Quaternion Rotation) LocalOffset => (Vector3.Zero, Quaternion.Identity);

    /// <summary>True when a world point lies inside the shape (rays starting there do not hit it).</summary>
    internal abstract bool Contains(Vector3 world);

    protected override void OnEnable()
    {
        if (!PhysicsWorld.Available) return;
        _geom = CreateGeom(PhysicsWorld.Space);
        if (_geom == IntPtr.Zero) return;
        PhysicsWorld.Geoms[_geom] = this;
        _syncedScale = new Vector3(float.NaN);
        SyncPose();
        AttachedRigidbody?.AttachCollider(this);
    }

    protected override void OnDisable() => ReleaseGeom();

    protected override void OnDestroy() => ReleaseGeom();

    internal void ReleaseGeom()
    {
        if (_geom == IntPtr.Zero) return;
        PhysicsWorld.Geoms.Remove(_geom);
        Ode.dGeomDestroy(_geom);
        _geom = IntPtr.Zero;
        OnReleased();
    }

    internal virtual void OnReleased() { }

    /// <summary>Call after changing a size.</summary>
    protected void SizeChanged()
    {
        if (_geom == IntPtr.Zero) return;
        ApplySize();
        _syncedScale = new Vector3(float.NaN);
        _syncedPose = default;
        SyncPose();
        AttachedRigidbody?.AttachCollider(this);
    }

    internal unsafe void SyncPose()
    {
        if (_geom == IntPtr.Zero || !IsAlive(this)) return;
        var scale = Transform.LossyScale;
        if (scale != _syncedScale)
        {
            _syncedScale = scale;
            ApplySize();
        }
        if (Ode.dGeomGetBody(_geom) != IntPtr.Zero) return; // the body moves it
        var pose = Transform.LocalToWorld;
        if (pose == _syncedPose) return;
        _syncedPose = pose;
        var (offset, extra) = LocalOffset;
        var p = Transform.Position + Vector3.Transform(offset, Transform.Rotation);
        Ode.dGeomSetPosition(_geom, p.X, p.Y, p.Z);
        var q = stackalloc double[4];
        PhysicsWorld.ToOde(Quaternion.Normalize(Transform.Rotation * extra), q);
        Ode.dGeomSetQuaternion(_geom, q);
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
