/*
 * Owns the engine's single ODE world and runs both simulation steps and queries against it. Ensure
 * builds the world lazily, and Step, Raycast and Overlaps each go through it first. Each of these
 * hands ODE a native callback (NearStep, NearRay, NearProbe), which looks the geom handles up in
 * Geoms and either creates contact joints or leaves results in static fields for the caller to
 * pick up. Those fields are shared, so one query must finish before the next begins. Reset tears
 * everything down, and the next use builds it again.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Physics;

/// <summary>
/// The one ODE world of the running engine: a hash space of every enabled collider's geom, the rigid
/// bodies, a contact joint group, and the probe geoms for ray casts. Made on first use, destroyed when the
/// host resets. Colliders sync their poses from their transforms once a frame (first query or step).
/// </summary>
internal static unsafe class PhysicsWorld
{
    private static IntPtr _world, _space, _contacts, _ray;
    private static bool _initialised, _unavailable, _stepFailed;
    private static int _syncedFrame = -1;
    /// <summary>
    /// Maps native geom handles back to colliders; the callbacks ignore any geom that is not listed
    /// here.
    /// </summary>
    internal static readonly Dictionary<IntPtr, Collider> Geoms = new();
    internal static readonly List<Rigidbody> Bodies = new();

    // State of the query in progress, read by the native callbacks.
    private static float _bestDistance;
    /// <summary>
    /// Holds the nearest hit so far while a ray cast runs; meaningful only when _hasBest is true.
    /// </summary>
    private static RaycastHit _best;
    private static bool _hasBest;
    private static Vector3 _rayOrigin, _rayDir;
    private static int _rayMask;
    private static IntPtr _probe;
    private static Collider? _probeOwner;
    private static readonly List<(Vector3 Normal, Vector3 Point, float Depth, Collider Other)> ProbeContacts = new();

    /// <summary>
    /// Reading this is not passive: it creates the world if there is none yet.
    /// </summary>
    internal static bool Available => Ensure();

    // ODE keeps collision scratch data per thread; a host driven from another thread (a test) needs its own.
    [ThreadStatic] private static bool _threadReady;

    private static bool EnsureThreadData()
    {
        // The flag is thread-static, so each thread allocates its ODE data on its first use and
        // skips the call afterwards.
        if (_threadReady) return true;
        if (Ode.dAllocateODEDataForThread(~0u) == 0)
        {
            EngineLog.Error("physics is unavailable on this thread: ODE could not set up its data");
            return false;
        }
        _threadReady = true;
        return true;
    }

    /// <summary>Longest ODE step: a fixed step of 0.02 s runs as two.</summary>
    internal const float SubStep = 0.01f;

    internal static IntPtr World => _world;
    internal static IntPtr Space => _space;

    private static bool Ensure()
    {
        // A non-null _space marks a finished world; only the calling thread's data may still be
        // lacking.
        if (_space != IntPtr.Zero) return EnsureThreadData();
        // A missing library is remembered, so the load is not retried and the error is logged
        // once.
        if (_unavailable) return false;
        try
        {
            if (!_initialised) { Ode.dInitODE2(0); _initialised = true; }
            if (!EnsureThreadData()) return false;
            _world = Ode.dWorldCreate();
            // Gravity may have been set before a world existed, when SetGravity does nothing, so
            // it is read here.
            var g = Physics.Gravity;
            Ode.dWorldSetGravity(_world, g.X, g.Y, g.Z);
            Ode.dWorldSetQuickStepNumIterations(_world, 20);
            Ode.dWorldSetContactSurfaceLayer(_world, 0.001);
            Ode.dWorldSetContactMaxCorrectingVel(_world, 5);
            _space = Ode.dHashSpaceCreate(IntPtr.Zero);
            _contacts = Ode.dJointGroupCreate(0);
            // Created outside any space, so that the collision pass in Step never meets the ray.
            _ray = Ode.dCreateRay(IntPtr.Zero, 1);
            Ode.dGeomRaySetBackfaceCull(_ray, 1);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            EngineLog.Error("physics is unavailable: the ODE library (Debian package libode8) is not installed");
            return false;
        }
    }

    internal static void SetGravity(Vector3 g)
    {
        if (_world != IntPtr.Zero) Ode.dWorldSetGravity(_world, g.X, g.Y, g.Z);
    }

    /// <summary>Brings every geom without a dynamic body to its transform's pose (once a frame unless forced).</summary>
    internal static void Sync(bool force = false)
    {
        // Later queries in the same frame reuse the poses, so a collider moved in between is seen
        // at its old place until a forced sync.
        if (!force && _syncedFrame == GameTime.FrameCount) return;
        _syncedFrame = GameTime.FrameCount;
        foreach (var c in Geoms.Values) c.SyncPose();
    }

    internal static void Step(float dt)
    {
        if (!Ensure() || !(dt > 0)) return;
        // Bodies take over script moves and pending forces first; the forced sync then places the
        // remaining geoms before any collision is tested.
        foreach (var b in Bodies) b.BeforeStep();
        Sync(force: true);
        // The small subtraction keeps a ratio just above a whole number from adding a step. For dt
        // 0.025 the ratio is 2.5, giving 3 steps of about 0.0083.
        int n = Math.Max(1, (int)MathF.Ceiling(dt / SubStep - 1e-4f));
        double h = dt / n;
        for (int i = 0; i < n; i++)
        {
            Ode.dSpaceCollide(_space, IntPtr.Zero, &NearStep);
            if (Ode.dWorldQuickStep(_world, h) == 0 && !_stepFailed)
            {
                // Stays set, so a failure that repeats every step is logged only once.
                _stepFailed = true;
                EngineLog.Error("physics step failed: ODE ran out of memory");
            }
            // Contact joints hold for one sub-step; left in place, they would pile up and keep
            // acting after the bodies part.
            Ode.dJointGroupEmpty(_contacts);
        }
        foreach (var b in Bodies) b.AfterStep();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void NearStep(IntPtr data, IntPtr o1, IntPtr o2)
    {
        // An exception must not escape into native code, so each callback catches and logs its
        // own.
        try
        {
            var b1 = Ode.dGeomGetBody(o1);
            var b2 = Ode.dGeomGetBody(o2);
            if (b1 == IntPtr.Zero && b2 == IntPtr.Zero) return;
            // Colliders on the same body move together and must not push each other.
            if (b1 == b2) return;
            if (!Geoms.TryGetValue(o1, out var c1) || !Geoms.TryGetValue(o2, out var c2)) return;
            if (c1 is CharacterController && b2 == IntPtr.Zero || c2 is CharacterController && b1 == IntPtr.Zero) return;
            const int max = 8;
            var cg = stackalloc Ode.ContactGeom[max];
            int count = Ode.dCollide(o1, o2, max, cg, sizeof(Ode.ContactGeom));
            if (count <= 0) return;
            float bounce = Math.Max(c1.Bounciness, c2.Bounciness);
            // The bouncier collider decides the bounce, while friction is the geometric mean: 0.4
            // and 0.9 give 0.6, so Mu is 1.2. One frictionless side makes the contact
            // frictionless.
            float friction = MathF.Sqrt(c1.Friction * c2.Friction);
            for (int i = 0; i < count; i++)
            {
                var contact = new Ode.Contact
                {
                    Surface = new Ode.SurfaceParameters
                    {
                        Mode = Ode.ContactBounce | Ode.ContactSoftCfm | Ode.ContactApprox1,
                        Mu = friction * 2,
                        Bounce = bounce,
                        BounceVel = 0.3,
                        SoftCfm = 1e-5,
                    },
                    Geom = cg[i],
                };
                var j = Ode.dJointCreateContact(_world, _contacts, &contact);
                // A null body stands for the immovable world, so bodies can rest on colliders
                // without one.
                Ode.dJointAttach(j, b1, b2);
            }
        }
        catch (Exception e) { EngineLog.Exception(e, "physics contact"); }
    }

    internal static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!Ensure() || Geoms.Count == 0) return false;
        // Written as a negation so that a NaN distance is refused too, along with zero and
        // negative ones.
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0)) return false;
        Sync();
        var dir = Vector3.Normalize(direction);
        // ODE needs a finite length, so an unlimited ray becomes one of 1,000,000 units.
        double len = float.IsFinite(maxDistance) ? maxDistance : 1e6;
        Ode.dGeomRaySetLength(_ray, len);
        Ode.dGeomRaySet(_ray, origin.X, origin.Y, origin.Z, dir.X, dir.Y, dir.Z);
        Ode.dGeomRaySetClosestHit(_ray, 1);
        _rayOrigin = origin;
        _rayDir = dir;
        _rayMask = layerMask;
        _hasBest = false;
        _bestDistance = float.PositiveInfinity;
        Ode.dSpaceCollide2(_ray, _space, IntPtr.Zero, &NearRay);
        hit = _best;
        // Cleared so that the static field does not keep the hit collider alive.
        _best = default;
        return _hasBest;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void NearRay(IntPtr data, IntPtr o1, IntPtr o2)
    {
        try
        {
            // ODE may pass the pair in either order.
            var other = o1 == _ray ? o2 : o1;
            if (!Geoms.TryGetValue(other, out var c)) return;
            // Layer 3 tests bit 8 of the mask.
            if ((_rayMask & (1 << (c.SceneObject.Layer & 31))) == 0) return;
            // As in the classic engines, a ray does not hit the collider it starts inside.
            if (c.Contains(_rayOrigin)) return;
            Ode.ContactGeom cg;
            if (Ode.dCollide(_ray, other, 1, &cg, sizeof(Ode.ContactGeom)) <= 0) return;
            // For a ray, ODE reports the distance from the origin as the contact depth.
            float d = (float)cg.Depth;
            if (d >= _bestDistance) return;
            _bestDistance = d;
            _hasBest = true;
            var n = new Vector3((float)cg.NormalX, (float)cg.NormalY, (float)cg.NormalZ);
            // The normal is turned to face back along the ray.
            if (Vector3.Dot(n, _rayDir) > 0) n = -n;
            _best = new RaycastHit(c, _rayOrigin + _rayDir * d, n, d);
        }
        catch (Exception e) { EngineLog.Exception(e, "physics ray cast"); }
    }

    /// <summary>Contacts of a probe geom (not in the space) against the world, skipping its owner and bodies that move.</summary>
    internal static List<(Vector3 Normal, Vector3 Point, float Depth, Collider Other)> Overlaps(IntPtr probe, Collider owner)
    {
        // The same list is returned each time, so callers must finish reading it before the next
        // call.
        ProbeContacts.Clear();
        if (!Ensure()) return ProbeContacts;
        _probe = probe;
        _probeOwner = owner;
        Ode.dSpaceCollide2(probe, _space, IntPtr.Zero, &NearProbe);
        _probeOwner = null;
        return ProbeContacts;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void NearProbe(IntPtr data, IntPtr o1, IntPtr o2)
    {
        try
        {
            var other = o1 == _probe ? o2 : o1;
            if (!Geoms.TryGetValue(other, out var c) || c == _probeOwner) return;
            // Kinematic bodies still count as obstacles.
            if (Ode.dGeomGetBody(other) != IntPtr.Zero && c.AttachedRigidbody is { IsKinematic: false }) return;
            const int max = 8;
            var cg = stackalloc Ode.ContactGeom[max];
            // With the probe passed first, normals point from the other collider towards the
            // probe.
            int count = Ode.dCollide(_probe, other, max, cg, sizeof(Ode.ContactGeom));
            for (int i = 0; i < count; i++)
            {
                var n = new Vector3((float)cg[i].NormalX, (float)cg[i].NormalY, (float)cg[i].NormalZ);
                ProbeContacts.Add((n, new Vector3((float)cg[i].PosX, (float)cg[i].PosY, (float)cg[i].PosZ), (float)cg[i].Depth, c));
            }
        }
        catch (Exception e) { EngineLog.Exception(e, "physics overlap"); }
    }

    internal static void Reset()
    {
        foreach (var c in Geoms.Values.ToArray()) c.ReleaseGeom();
        Geoms.Clear();
        // ReleaseBody removes the body from Bodies, hence the copy, and needs the world to still
        // exist.
        foreach (var b in Bodies.ToArray()) b.ReleaseBody();
        Bodies.Clear();
        if (_space != IntPtr.Zero)
        {
            Ode.dGeomDestroy(_ray);
            Ode.dJointGroupDestroy(_contacts);
            Ode.dSpaceDestroy(_space);
            Ode.dWorldDestroy(_world);
        }
        // The null _space makes the next Ensure rebuild; _initialised stays set, so ODE itself is
        // not initialised twice.
        _world = _space = _contacts = _ray = IntPtr.Zero;
        _syncedFrame = -1;
    }

    internal static void ToOde(Quaternion q, double* o)
    {
        // ODE stores W first, so identity becomes 1, 0, 0, 0. The caller provides room for four
        // doubles.
        o[0] = q.W; o[1] = q.X; o[2] = q.Y; o[3] = q.Z;
    }
}
