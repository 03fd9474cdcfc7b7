/*
 * Binds the native ODE library: the structs mirror its C layouts, and the functions pass straight
 * through with no checks of their own. ODE must be initialised before other calls, and each thread
 * that collides needs its own data. A step then runs in order: a space reports candidate pairs,
 * dCollide turns a pair into contact points, contact joints built from those points are attached
 * to bodies, and the world is stepped. Emptying the joint group afterwards keeps old contacts out
 * of the next step.
 */
using System.Runtime.InteropServices;

namespace Orbisvale.Engine.Physics;

/// <summary>
/// The few calls of the Open Dynamics Engine (Debian libode8, double precision) that the physics layer
/// uses. Handles are opaque pointers; dReal is double; quaternions are (w, x, y, z).
/// </summary>
internal static unsafe class Ode
{
    private const string Lib = "libode.so.8";

    [StructLayout(LayoutKind.Sequential)]
    internal struct ContactGeom
    {
        /// <summary>
        /// ODE pads its 3-vectors to four reals, so the W fields hold places only; dropping one
        /// would shift every field after it.
        /// </summary>
        public double PosX, PosY, PosZ, PosW;
        public double NormalX, NormalY, NormalZ, NormalW;
        public double Depth;
        public IntPtr G1, G2;
        public int Side1, Side2;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct SurfaceParameters
    {
        /// <summary>
        /// Four bytes of padding follow this int to align the doubles, as in C. Its flags select
        /// which optional fields ODE reads; Mu is read regardless.
        /// </summary>
        public int Mode;
        public double Mu, Mu2, Rho, Rho2, RhoN, Bounce, BounceVel, SoftErp, SoftCfm, Motion1, Motion2, MotionN, Slip1, Slip2;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Contact
    {
        public SurfaceParameters Surface;
        public ContactGeom Geom;
        /// <summary>
        /// First friction direction, read only when Mode asks for it, which none of the three flags
        /// below does; it still has to be here for the struct's size.
        /// </summary>
        public double FDirX, FDirY, FDirZ, FDirW;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Mass
    {
        public double M;
        public double Cx, Cy, Cz, Cw;
        /// <summary>
        /// A 3 by 4 inertia matrix stored by rows, the fourth column being padding.
        /// </summary>
        public fixed double I[12];
    }

    /// <summary>
    /// Bits to combine in SurfaceParameters.Mode. With ContactApprox1, Mu acts as a friction
    /// coefficient scaled by the normal force rather than as a fixed force limit.
    /// </summary>
    internal const int ContactBounce = 0x004, ContactSoftCfm = 0x010, ContactApprox1 = 0x7000;

    [DllImport(Lib)] internal static extern void dInitODE2(uint flags);
    [DllImport(Lib)] internal static extern int dAllocateODEDataForThread(uint flags);
    /// <summary>
    /// Points to a C string that ODE owns, so it is read through the pointer and not freed.
    /// </summary>
    [DllImport(Lib)] internal static extern IntPtr dGetConfiguration();

    [DllImport(Lib)] internal static extern IntPtr dWorldCreate();
    [DllImport(Lib)] internal static extern void dWorldDestroy(IntPtr w);
    [DllImport(Lib)] internal static extern void dWorldSetGravity(IntPtr w, double x, double y, double z);
    /// <summary>
    /// Returns 0 when the step fails, for instance for lack of memory.
    /// </summary>
    [DllImport(Lib)] internal static extern int dWorldQuickStep(IntPtr w, double step);
    [DllImport(Lib)] internal static extern void dWorldSetQuickStepNumIterations(IntPtr w, int n);
    [DllImport(Lib)] internal static extern void dWorldSetContactSurfaceLayer(IntPtr w, double depth);
    [DllImport(Lib)] internal static extern void dWorldSetContactMaxCorrectingVel(IntPtr w, double v);
    [DllImport(Lib)] internal static extern void dWorldSetAutoDisableFlag(IntPtr w, int flag);
    /// <summary>
    /// Divides the impulse by the step length: an impulse of 3 with a step of 0.02 gives a force of
    /// 150.
    /// </summary>
    [DllImport(Lib)] internal static extern void dWorldImpulseToForce(IntPtr w, double step, double ix, double iy, double iz, double* force);

    [DllImport(Lib)] internal static extern IntPtr dHashSpaceCreate(IntPtr parent);
    [DllImport(Lib)] internal static extern void dSpaceDestroy(IntPtr s);
    /// <summary>
    /// The callback gets data first, then two geoms whose bounding boxes overlap; that is only a
    /// candidate pair, and dCollide decides whether they touch. A managed exception must not escape
    /// through the native caller.
    /// </summary>
    [DllImport(Lib)] internal static extern void dSpaceCollide(IntPtr s, IntPtr data, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> callback);
    [DllImport(Lib)] internal static extern void dSpaceCollide2(IntPtr g1, IntPtr g2, IntPtr data, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> callback);

    [DllImport(Lib)] internal static extern IntPtr dCreateSphere(IntPtr space, double radius);
    [DllImport(Lib)] internal static extern IntPtr dCreateBox(IntPtr space, double lx, double ly, double lz);
    [DllImport(Lib)] internal static extern IntPtr dCreateCapsule(IntPtr space, double radius, double length);
    [DllImport(Lib)] internal static extern IntPtr dCreateRay(IntPtr space, double length);
    [DllImport(Lib)] internal static extern IntPtr dCreateTriMesh(IntPtr space, IntPtr data, IntPtr cb, IntPtr arrayCb, IntPtr rayCb);
    [DllImport(Lib)] internal static extern IntPtr dGeomTriMeshDataCreate();
    [DllImport(Lib)] internal static extern void dGeomTriMeshDataDestroy(IntPtr data);
    /// <summary>
    /// ODE keeps pointers to both arrays instead of copying them, so they must outlive the data
    /// object, and that must outlive its geom. Strides are in bytes, 12 for packed floats or
    /// indices; indexCount counts indices, so two triangles give 6.
    /// </summary>
    [DllImport(Lib)] internal static extern void dGeomTriMeshDataBuildSingle(IntPtr data, float* vertices, int vertexStride, int vertexCount, int* indices, int indexCount, int triStride);
    [DllImport(Lib)] internal static extern void dGeomSphereSetRadius(IntPtr g, double r);
    [DllImport(Lib)] internal static extern void dGeomBoxSetLengths(IntPtr g, double lx, double ly, double lz);
    [DllImport(Lib)] internal static extern void dGeomCapsuleSetParams(IntPtr g, double radius, double length);
    [DllImport(Lib)] internal static extern void dGeomRaySet(IntPtr g, double px, double py, double pz, double dx, double dy, double dz);
    [DllImport(Lib)] internal static extern void dGeomRaySetLength(IntPtr g, double length);
    [DllImport(Lib)] internal static extern void dGeomRaySetClosestHit(IntPtr g, int closest);
    [DllImport(Lib)] internal static extern void dGeomRaySetBackfaceCull(IntPtr g, int cull);
    [DllImport(Lib)] internal static extern void dGeomDestroy(IntPtr g);
    [DllImport(Lib)] internal static extern void dGeomSetPosition(IntPtr g, double x, double y, double z);
    [DllImport(Lib)] internal static extern void dGeomSetQuaternion(IntPtr g, double* q);
    [DllImport(Lib)] internal static extern void dGeomSetBody(IntPtr g, IntPtr body);
    /// <summary>
    /// Zero means no body; Collider.SyncPose relies on this to place only geoms that no body moves.
    /// </summary>
    [DllImport(Lib)] internal static extern IntPtr dGeomGetBody(IntPtr g);
    /// <summary>
    /// Offsets are relative to the body, so dGeomSetBody has to come first.
    /// </summary>
    [DllImport(Lib)] internal static extern void dGeomSetOffsetPosition(IntPtr g, double x, double y, double z);
    [DllImport(Lib)] internal static extern void dGeomSetOffsetQuaternion(IntPtr g, double* q);
    [DllImport(Lib)] internal static extern void dGeomEnable(IntPtr g);
    [DllImport(Lib)] internal static extern void dGeomDisable(IntPtr g);
    [DllImport(Lib)] internal static extern int dGeomIsEnabled(IntPtr g);
    /// <summary>
    /// The low 16 bits of flags give the room in contacts, at least 1; the result is how many were
    /// written. skip is the byte distance between entries: 96 for a packed ContactGeom array on
    /// 64-bit, or the size of Contact when filling its Geom fields.
    /// </summary>
    [DllImport(Lib)] internal static extern int dCollide(IntPtr o1, IntPtr o2, int flags, ContactGeom* contacts, int skip);

    [DllImport(Lib)] internal static extern IntPtr dBodyCreate(IntPtr w);
    [DllImport(Lib)] internal static extern void dBodyDestroy(IntPtr b);
    [DllImport(Lib)] internal static extern void dBodySetPosition(IntPtr b, double x, double y, double z);
    [DllImport(Lib)] internal static extern void dBodySetQuaternion(IntPtr b, double* q);
    /// <summary>
    /// The getters return pointers into the body's own storage, so values must be read out before
    /// the body is destroyed.
    /// </summary>
    [DllImport(Lib)] internal static extern double* dBodyGetPosition(IntPtr b);
    [DllImport(Lib)] internal static extern double* dBodyGetQuaternion(IntPtr b);
    [DllImport(Lib)] internal static extern double* dBodyGetLinearVel(IntPtr b);
    [DllImport(Lib)] internal static extern double* dBodyGetAngularVel(IntPtr b);
    [DllImport(Lib)] internal static extern void dBodySetLinearVel(IntPtr b, double x, double y, double z);
    [DllImport(Lib)] internal static extern void dBodySetAngularVel(IntPtr b, double x, double y, double z);
    /// <summary>
    /// Forces add up until the next step, which then clears them.
    /// </summary>
    [DllImport(Lib)] internal static extern void dBodyAddForce(IntPtr b, double x, double y, double z);
    [DllImport(Lib)] internal static extern void dBodySetMass(IntPtr b, Mass* m);
    [DllImport(Lib)] internal static extern void dBodySetGravityMode(IntPtr b, int mode);
    [DllImport(Lib)] internal static extern void dBodySetKinematic(IntPtr b);
    [DllImport(Lib)] internal static extern void dBodySetDynamic(IntPtr b);
    [DllImport(Lib)] internal static extern void dBodySetAutoDisableFlag(IntPtr b, int flag);
    [DllImport(Lib)] internal static extern void dBodyEnable(IntPtr b);
    [DllImport(Lib)] internal static extern int dBodyIsEnabled(IntPtr b);
    /// <summary>
    /// The scale is the share of velocity lost per step: 0.1 keeps 90 percent.
    /// </summary>
    [DllImport(Lib)] internal static extern void dBodySetLinearDamping(IntPtr b, double scale);
    [DllImport(Lib)] internal static extern void dBodySetAngularDamping(IntPtr b, double scale);
    [DllImport(Lib)] internal static extern void dMassSetSphereTotal(Mass* m, double total, double radius);
    [DllImport(Lib)] internal static extern void dMassSetBoxTotal(Mass* m, double total, double lx, double ly, double lz);
    /// <summary>
    /// direction is 1, 2 or 3 for X, Y or Z; ODE's own capsule lies along 3. As in dCreateCapsule,
    /// length excludes the caps.
    /// </summary>
    [DllImport(Lib)] internal static extern void dMassSetCapsuleTotal(Mass* m, double total, int direction, double radius, double length);

    [DllImport(Lib)] internal static extern IntPtr dJointGroupCreate(int maxSize);
    [DllImport(Lib)] internal static extern void dJointGroupDestroy(IntPtr g);
    /// <summary>
    /// Destroys the group's joints but keeps the group for reuse, so their handles are dead
    /// afterwards.
    /// </summary>
    [DllImport(Lib)] internal static extern void dJointGroupEmpty(IntPtr g);
    [DllImport(Lib)] internal static extern IntPtr dJointCreateContact(IntPtr w, IntPtr group, Contact* c);
    /// <summary>
    /// A contact joint has no effect until attached; a zero body stands for the static world.
    /// </summary>
    [DllImport(Lib)] internal static extern void dJointAttach(IntPtr j, IntPtr b1, IntPtr b2);
}
