using System.Numerics;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Physics;

/// <summary>
/// Moves its object by the physics world: gravity, forces and impulses, collisions with every collider.
/// Its mass spreads like its first collider's shape (a ball, a box, a capsule). After each physics step
/// the object's position and rotation are written from the body; a kinematic body follows its transform.
/// The colliders on its own object move with it.
/// </summary>
public sealed unsafe class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private bool _useGravity = true, _isKinematic;
    [NonSerialized] internal IntPtr _body;
    [NonSerialized] private Vector3 _pendingForce;
    [NonSerialized] private Vector3 _writtenPosition;
    [NonSerialized] private Quaternion _writtenRotation;

    public float Mass { get => _mass; set { _mass = Math.Max(1e-4f, value); ApplyMass(); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (_body != IntPtr.Zero) Ode.dBodySetGravityMode(_body, value ? 1 : 0); } }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (_body == IntPtr.Zero) return;
            if (value) Ode.dBodySetKinematic(_body); else { Ode.dBodySetDynamic(_body); ApplyMass(); }
        }
    }

    /// <summary>Linear drag: the share of velocity lost per second (0 = none).</summary>
    public float Drag { get; set; }

    public Vector3 Velocity
    {
        get { if (_body == IntPtr.Zero) return Vector3.Zero; var v = Ode.dBodyGetLinearVel(_body); return new Vector3((float)v[0], (float)v[1], (float)v[2]); }
        set { if (_body != IntPtr.Zero) { Ode.dBodySetLinearVel(_body, value.X, value.Y, value.Z); Ode.dBodyEnable(_body); } }
    }

    public Vector3 AngularVelocity
    {
        get { if (_body == IntPtr.Zero) return Vector3.Zero; var v = Ode.dBodyGetAngularVel(_body); return new Vector3((float)v[0], (float)v[1], (float)v[2]); }
        set { if (_body != IntPtr.Zero) { Ode.dBodySetAngularVel(_body, value.X, value.Y, value.Z); Ode.dBodyEnable(_body); } }
    }

    /// <summary>True while the body moves (it falls asleep once it has come to rest).</summary>
    public bool IsAwake => _body != IntPtr.Zero && Ode.dBodyIsEnabled(_body) != 0;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_body == IntPtr.Zero || _isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; break;
            case ForceMode.Acceleration: _pendingForce += force * _mass; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        Ode.dBodyEnable(_body);
    }

    protected override void OnEnable()
    {
        if (!PhysicsWorld.Available) return;
        _body = Ode.dBodyCreate(PhysicsWorld.World);
        Teleport();
        Ode.dBodySetAutoDisableFlag(_body, 1);
        Ode.dBodySetGravityMode(_body, _useGravity ? 1 : 0);
        Ode.dBodySetAngularDamping(_body, 0.05);
        ApplyMass();
        if (_isKinematic) Ode.dBodySetKinematic(_body);
        PhysicsWorld.Bodies.Add(this);
        foreach (var c in GetComponents<Collider>()) if (c._geom != IntPtr.Zero) AttachCollider(c);
    }

    protected override void OnDisable() => ReleaseBody();

    protected override void OnDestroy() => ReleaseBody();

    internal void ReleaseBody()
    {
        if (_body == IntPtr.Zero) return;
        foreach (var c in GetComponents<Collider>())
            if (c._geom != IntPtr.Zero) Ode.dGeomSetBody(c._geom, IntPtr.Zero);
        PhysicsWorld.Bodies.Remove(this);
        Ode.dBodyDestroy(_body);
        _body = IntPtr.Zero;
    }

    internal void AttachCollider(Collider c)
    {
        if (_body == IntPtr.Zero || c._geom == IntPtr.Zero || c is MeshCollider or CharacterController) return;
        Ode.dGeomSetBody(c._geom, _body);
        var (offset, extra) = c.LocalOffset;
        Ode.dGeomSetOffsetPosition(c._geom, offset.X, offset.Y, offset.Z);
        var q = stackalloc double[4];
        PhysicsWorld.ToOde(extra, q);
        Ode.dGeomSetOffsetQuaternion(c._geom, q);
        ApplyMass();
    }

    private void ApplyMass()
    {
        if (_body == IntPtr.Zero || _isKinematic) return;
        Ode.Mass m;
        var shape = GetComponents<Collider>().FirstOrDefault(c => c._geom != IntPtr.Zero);
        switch (shape)
        {
            case SphereCollider s: Ode.dMassSetSphereTotal(&m, _mass, s.WorldRadius); break;
            case CapsuleCollider c: { var (r, l) = c.WorldSize; Ode.dMassSetCapsuleTotal(&m, _mass, 2, r, Math.Max(l, 1e-3f)); break; }
            default:
                {
                    var s = shape is BoxCollider ? Vector3.Abs(((BoxCollider)shape).Size * Transform.LossyScale) : Vector3.One * 0.5f;
                    Ode.dMassSetBoxTotal(&m, _mass, s.X, s.Y, s.Z);
                    break;
                }
        }
        // The mass centre must be the body's origin; shapes are offset by their geoms instead.
        m.Cx = m.Cy = m.Cz = 0;
        Ode.dBodySetMass(_body, &m);
    }

    internal void BeforeStep()
    {
        if (_body == IntPtr.Zero) return;
        if (_isKinematic)
        {
            Teleport();
            return;
        }
        // Moved by a script since the last step (a walk, a pick-up): the body jumps there.
        if (Transform.Position != _writtenPosition || Transform.Rotation != _writtenRotation) Teleport();
        if (_pendingForce != Vector3.Zero)
        {
            Ode.dBodyAddForce(_body, _pendingForce.X, _pendingForce.Y, _pendingForce.Z);
            _pendingForce = Vector3.Zero;
        }
        Ode.dBodySetLinearDamping(_body, Math.Clamp(Drag * PhysicsWorld.SubStep, 0f, 1f));
    }

    // The body to the transform's pose (a new body, a kinematic one, or one a script moved).
    private void Teleport()
    {
        var p = Transform.Position;
        Ode.dBodySetPosition(_body, p.X, p.Y, p.Z);
        var q = stackalloc double[4];
        PhysicsWorld.ToOde(Transform.Rotation, q);
        Ode.dBodySetQuaternion(_body, q);
        _writtenPosition = p;
        _writtenRotation = Transform.Rotation;
        Ode.dBodyEnable(_body);
    }

    internal void AfterStep()
    {
        if (_body == IntPtr.Zero || _isKinematic) return;
        if (Ode.dBodyIsEnabled(_body) == 0) return;
        var p = Ode.dBodyGetPosition(_body);
        var q = Ode.dBodyGetQuaternion(_body);
        Transform.Position = new Vector3((float)p[0], (float)p[1], (float)p[2]);
        Transform.Rotation = new Quaternion((float)q[1], (float)q[2], (float)q[3], (float)q[0]);
        _writtenPosition = Transform.Position;
        _writtenRotation = Transform.Rotation;
        Redraw.Request();
    }
}
