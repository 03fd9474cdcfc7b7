using System.Numerics;

namespace Orbisvale.Engine.Physics;

/// <summary>
/// A walking body without physics of its own: an upright capsule that <see cref="Move"/> carries through
/// the world, stopping at walls and sliding along them, climbing steps up to <see cref="StepOffset"/>, and
/// noting whether it stands on ground. Rays and rigid bodies see it as a capsule.
/// Each move runs three passes: up by the step offset, across (collide and slide), then down by the step
/// offset plus any downward motion; each pass moves in short sub-steps and pushes the capsule out of what
/// it touches along the contact normals.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private Vector3 _center;
    [NonSerialized] private IntPtr _probe;

    public float Radius { get => _radius; set { _radius = Math.Max(1e-3f, value); SizeChanged(); } }
    public float Height { get => _height; set { _height = Math.Max(0f, value); SizeChanged(); } }
    public Vector3 Center { get => _center; set { _center = value; SizeChanged(); } }
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Steepest ground, in degrees, that counts as floor rather than wall.</summary>
    public float SlopeLimit { get; set; } = 45f;
    public float SkinWidth { get; set; } = 0.02f;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    public Vector3 Velocity { get; private set; }

    private (float R, float L) Size
    {
        get
        {
            var s = Transform.LossyScale;
            float r = _radius * MaxAbs(s.X, s.Z);
            return (r, MathF.Max(0f, _height * MathF.Abs(s.Y) - 2 * r));
        }
    }

    internal override IntPtr CreateGeom(IntPtr space)
    {
        var (r, l) = Size;
        _probe = Ode.dCreateCapsule(IntPtr.Zero, r, l);
        return Ode.dCreateCapsule(space, r, l);
    }

    internal override void ApplySize()
    {
        var (r, l) = Size;
        Ode.dGeomCapsuleSetParams(_geom, r, l);
        if (_probe != IntPtr.Zero) Ode.dGeomCapsuleSetParams(_probe, r, l);
    }

    // Upright whatever the object's rotation, as a walking body is.
    internal override (Vector3, Quaternion) LocalOffset => (_center * Transform.LossyScale, Quaternion.Inverse(Transform.Rotation) * CapsuleCollider.ZToY);

    internal override bool Contains(Vector3 world)
    {
        var (r, l) = Size;
        return CapsuleCollider.CapsuleContains(CapsuleCentre(Transform.Position), Vector3.UnitY, r, l, world);
    }

    internal override void OnReleased()
    {
        if (_probe != IntPtr.Zero) { Ode.dGeomDestroy(_probe); _probe = IntPtr.Zero; }
    }

    private Vector3 CapsuleCentre(Vector3 position) => position + Vector3.Transform(_center * Transform.LossyScale, Transform.Rotation);

    /// <summary>Moves by <paramref name="motion"/> (world units), colliding with the world; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        CollisionFlags = CollisionFlags.None;
        if (_geom == IntPtr.Zero || !float.IsFinite(motion.X + motion.Y + motion.Z))
        {
            if (_geom == IntPtr.Zero) Transform.Position += motion;
            return CollisionFlags;
        }
        PhysicsWorld.Sync();
        var start = Transform.Position;
        var pos = start;
        var flags = CollisionFlags.None;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float up = motion.Y > 0 ? motion.Y : 0f, down = motion.Y < 0 ? -motion.Y : 0f;
        float step = horizontal.LengthSquared() > 1e-12f && motion.Y <= 0 ? StepOffset : 0f;

        // Up (a jump, or the step offset), across, then down again by what the step lifted plus any fall.
        var upFlags = CollisionFlags.None;
        var climbed = Pass(ref pos, new Vector3(0, up + step, 0), ref upFlags, vertical: true);
        flags |= upFlags & CollisionFlags.Above;
        Pass(ref pos, horizontal, ref flags, vertical: false);
        Pass(ref pos, new Vector3(0, -(down + MathF.Max(0f, climbed.Y - up)), 0), ref flags, vertical: true);
        // A light touch below without moving: standing still on the ground still counts as grounded.
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0 && Touching(pos - new Vector3(0, SkinWidth, 0), below: true)) flags |= CollisionFlags.Below;

        Transform.Position = pos;
        SyncPose();
        float dt = Timing.GameTime.DeltaTime;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>
    /// Moves along <paramref name="delta"/> in sub-steps, pushed out of contacts; returns how far it really
    /// went. Sideways, contacts push along their normals (so walls slide); up and down they push only
    /// vertically, so that landing on the edge of a step lifts the capsule onto it instead of back.
    /// </summary>
    private Vector3 Pass(ref Vector3 pos, Vector3 delta, ref CollisionFlags flags, bool vertical)
    {
        var from = pos;
        float len = delta.Length();
        if (len < 1e-7f) return Vector3.Zero;
        var (r, _) = Size;
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (r * 0.5f)));
        var d = delta / steps;
        float floorCos = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89f) * MathF.PI / 180f);
        for (int i = 0; i < steps; i++)
        {
            pos += d;
            for (int iter = 0; iter < 4; iter++)
            {
                var contacts = Contacts(pos);
                if (contacts.Count == 0) break;
                var push = Vector3.Zero;
                foreach (var (normal, contactDepth) in contacts)
                {
                    float depth = contactDepth;
                    if (depth <= 0) continue;
                    if (vertical)
                    {
                        if (MathF.Abs(normal.Y) < 0.2f) continue; // a wall does not stop a rise or a fall
                        if (normal.Y > 0) flags |= CollisionFlags.Below; else flags |= CollisionFlags.Above;
                        float dy = Math.Clamp(depth / normal.Y, -r, r);
                        if (dy > 0 ? dy > push.Y : dy < push.Y) push.Y = dy;
                        continue;
                    }
                    var n = normal;
                    if (n.Y > floorCos) flags |= CollisionFlags.Below;
                    else if (n.Y < -0.5f) flags |= CollisionFlags.Above;
                    else
                    {
                        // A wall or the edge of something too high: it pushes back, never up (that is the step's job).
                        flags |= CollisionFlags.Sides;
                        var h = new Vector3(n.X, 0, n.Z);
                        float hl = h.Length();
                        if (hl < 1e-4f) continue;
                        depth = MathF.Min(depth / hl, r);
                        n = h / hl;
                    }
                    // Push along the normal by the deepest part not yet pushed.
                    float already = Vector3.Dot(push, n);
                    if (depth > already) push += n * (depth - already);
                }
                if (push.LengthSquared() < 1e-12f) break;
                pos += push;
            }
        }
        return pos - from;
    }

    private bool Touching(Vector3 pos, bool below)
    {
        float floorCos = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89f) * MathF.PI / 180f);
        foreach (var (normal, depth) in Contacts(pos))
            if (depth > 0 && (!below || normal.Y > floorCos)) return true;
        return false;
    }

    private readonly List<(Vector3 Normal, float Depth)> _contacts = new();

    /// <summary>What the capsule at <paramref name="pos"/> overlaps, each normal pointing out of the surface towards the capsule.</summary>
    private unsafe List<(Vector3 Normal, float Depth)> Contacts(Vector3 pos)
    {
        var c = CapsuleCentre(pos);
        Ode.dGeomSetPosition(_probe, c.X, c.Y, c.Z);
        var q = stackalloc double[4];
        PhysicsWorld.ToOde(CapsuleCollider.ZToY, q);
        Ode.dGeomSetQuaternion(_probe, q);
        var (_, l) = Size;
        _contacts.Clear();
        foreach (var (n, point, d, _) in PhysicsWorld.Overlaps(_probe, this))
        {
            var onAxis = c + Vector3.UnitY * Math.Clamp(point.Y - c.Y, -l / 2, l / 2);
            _contacts.Add((Vector3.Dot(n, onAxis - point) < 0 ? -n : n, d));
        }
        return _contacts;
    }
}
