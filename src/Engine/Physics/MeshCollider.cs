using System.Numerics;
using System.Runtime.InteropServices;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Engine.Physics;

/// <summary>
/// The triangles of a static mesh (a room, a prop) as a collider, scaled by its object. For static
/// geometry only: a rigid body on the same object does not move it. Rays hit its front faces.
/// </summary>
public sealed unsafe class MeshCollider : Collider
{
    private Mesh? _mesh;
    [NonSerialized] private IntPtr _data;
    [NonSerialized] private float* _vertices;
    [NonSerialized] private int* _indices;

    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; Rebuild(); } }

    internal override IntPtr CreateGeom(IntPtr space)
    {
        var mesh = _mesh ?? GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null || mesh.Triangles.Length < 3)
        {
            EngineLog.Warning($"MeshCollider on {Name} has no mesh");
            return IntPtr.Zero;
        }
        _mesh = mesh;
        Bake(mesh);
        return Ode.dCreateTriMesh(space, _data, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
    }

    private void Bake(Mesh mesh)
    {
        FreeData();
        var s = Transform.LossyScale;
        _bakedScale = s;
        var v = mesh.Vertices;
        _vertices = (float*)NativeMemory.Alloc((nuint)(v.Length * 3 * sizeof(float)));
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i] * s;
            _vertices[i * 3] = p.X; _vertices[i * 3 + 1] = p.Y; _vertices[i * 3 + 2] = p.Z;
        }
        var t = mesh.Triangles;
        _indices = (int*)NativeMemory.Alloc((nuint)(t.Length * sizeof(int)));
        // ODE counts a triangle's front by the right-hand rule; ours are counter-clockwise in a left-handed space.
        for (int i = 0; i + 2 < t.Length; i += 3) { _indices[i] = t[i]; _indices[i + 1] = t[i + 2]; _indices[i + 2] = t[i + 1]; }
        _data = Ode.dGeomTriMeshDataCreate();
        Ode.dGeomTriMeshDataBuildSingle(_data, _vertices, 3 * sizeof(float), v.Length, _indices, t.Length / 3 * 3, 3 * sizeof(int));
    }

    internal override void ApplySize()
    {
        // Scale is baked into the vertices: a new scale needs a new geom.
        if (_geom != IntPtr.Zero && _mesh is not null && _bakedScale != Transform.LossyScale) Rebuild();
    }

    [NonSerialized] private Vector3 _bakedScale = Vector3.One;

    private void Rebuild()
    {
        if (!IsActiveAndEnabled) return;
        _bakedScale = Transform.LossyScale;
        ReleaseGeom();
        OnEnable();
    }

    internal override bool Contains(Vector3 world) => false;

    internal override void OnReleased() => FreeData();

    private void FreeData()
    {
        if (_data != IntPtr.Zero) { Ode.dGeomTriMeshDataDestroy(_data); _data = IntPtr.Zero; }
        if (_vertices != null) { NativeMemory.Free(_vertices); _vertices = null; }
        if (_indices != null) { NativeMemory.Free(_indices); _indices = null; }
    }
}
