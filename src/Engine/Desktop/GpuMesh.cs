/*
 * Splits an engine mesh into one raylib mesh per sub-mesh and keeps them on the GPU. The
 * constructor numbers each sub-mesh's vertices from zero and stores the way back to the engine's
 * numbering; Build fills raylib's arrays in that order and uploads them. Refresh walks the same
 * stored order to overwrite positions and normals in place, so the order must stay as it was at
 * upload. Creating, refreshing and disposing all call OpenGL through raylib and need the window's
 * context.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

using Orbisvale.Engine.Rendering;
using Mesh = Orbisvale.Engine.Rendering.Mesh;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// The uploaded copy of one engine mesh: a raylib mesh per sub-mesh holding only the vertices that the
/// sub-mesh uses (so a body of several materials uploads each vertex about once). Positions and normals are
/// re-sent with UpdateMeshBuffer when the mesh's version moves; everything else is uploaded once.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly RlMesh[] _parts;
    /// <summary>
    /// For each part, the engine vertex index behind each local vertex: _remap[s][local] = v.
    /// </summary>
    private readonly int[][] _remap;
    /// <summary>
    /// Sized for the part with the most vertices, three floats each, and reused for each part's
    /// positions and then its normals.
    /// </summary>
    private readonly float[] _scratch;
    private int _version;

    public int LastUsedFrame;

    /// <summary>The index array and vertex count it was built from; a mesh that changes them is rebuilt.</summary>
    public readonly int[] Triangles;
    public readonly int VertexCount;

    public GpuMesh(Mesh mesh)
    {
        int n = mesh.SubMeshCount;
        _parts = new RlMesh[n];
        _remap = new int[n][];
        int maxVerts = 0;
        for (int s = 0; s < n; s++)
        {
            var sm = mesh.GetSubMesh(s);
            var map = new Dictionary<int, int>();
            var order = new List<int>();
            var idx = new ushort[sm.IndexCount];
            for (int i = 0; i < sm.IndexCount; i++)
            {
                int v = mesh.Triangles[sm.IndexStart + i];
                // The first sight of a vertex gives it the next local number, later ones reuse it:
                // indices 7, 9, 7, 12 become 0, 1, 0, 2 and order holds 7, 9, 12.
                if (!map.TryGetValue(v, out var local)) { local = order.Count; map[v] = local; order.Add(v); }
                // Local numbers restart in each sub-mesh, so the 16-bit index range applies to one
                // part's distinct vertices and not to the whole mesh.
                idx[i] = (ushort)local;
            }
            _remap[s] = order.ToArray();
            maxVerts = Math.Max(maxVerts, order.Count);
            _parts[s] = Build(mesh, _remap[s], idx);
        }
        _scratch = new float[maxVerts * 3];
        _version = mesh.Version;
        Triangles = mesh.Triangles;
        VertexCount = mesh.VertexCount;
    }

    public int PartCount => _parts.Length;

    public RlMesh Part(int i) => _parts[i];

    private static RlMesh Build(Mesh mesh, int[] order, ushort[] idx)
    {
        var m = new RlMesh { VertexCount = order.Length, TriangleCount = idx.Length / 3 };
        // These arrays come from raylib's allocator because UnloadMesh later frees them with the
        // matching call; managed memory must not be put here.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(order.Length * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(order.Length * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(order.Length * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
        var pos = mesh.Vertices; var nrm = mesh.Normals; var uv = mesh.Uv; var col = mesh.Colors;
        // Colours are used only when there is one per vertex; otherwise the pointer stays null and
        // raylib feeds the shader white, which leaves the base colour unchanged.
        if (col is not null && col.Length == pos.Length) m.Colors = (byte*)Raylib.MemAlloc((uint)(order.Length * 4));
        for (int i = 0; i < order.Length; i++)
        {
            int v = order[i];
            var p = pos[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            // A vertex without a normal points straight up, and one without a texture coordinate
            // takes (0, 0), so both buffers are always filled.
            var nn = nrm is not null && v < nrm.Length ? nrm[v] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = uv is not null && v < uv.Length ? uv[v] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (m.Colors != null)
            {
                var c = col![v];
                m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G); m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        for (int i = 0; i < idx.Length; i++) m.Indices[i] = idx[i];
        // True asks for dynamic buffers, which suits the later rewrites by Refresh.
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped after scaling: 0.5 gives 128, 1.2 gives 306 and so 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);

    /// <summary>Sends new positions and normals if the mesh changed since the last upload; true when it did.</summary>
    public bool Refresh(Mesh mesh)
    {
        if (mesh.Version == _version) return false;
        _version = mesh.Version;
        var pos = mesh.Vertices; var nrm = mesh.Normals;
        for (int s = 0; s < _parts.Length; s++)
        {
            var order = _remap[s];
            fixed (float* buf = _scratch)
            {
                for (int i = 0; i < order.Length; i++)
                {
                    var p = pos[order[i]];
                    buf[i * 3] = p.X; buf[i * 3 + 1] = p.Y; buf[i * 3 + 2] = p.Z;
                }
                // Raylib numbers a mesh's buffers: 0 is positions, 2 is normals. The size is in
                // bytes and covers this part's vertices only, as the scratch array may be longer.
                Raylib.UpdateMeshBuffer(_parts[s], 0, buf, order.Length * 3 * sizeof(float), 0);
                // Without normals the ones uploaded earlier stay in use.
                if (nrm is not null)
                {
                    for (int i = 0; i < order.Length; i++)
                    {
                        var n = nrm[order[i]];
                        buf[i * 3] = n.X; buf[i * 3 + 1] = n.Y; buf[i * 3 + 2] = n.Z;
                    }
                    Raylib.UpdateMeshBuffer(_parts[s], 2, buf, order.Length * 3 * sizeof(float), 0);
                }
            }
        }
        return true;
    }

    /// <summary>
    /// UnloadMesh releases both the GPU buffers and the arrays allocated in Build.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _parts) Raylib.UnloadMesh(p);
    }
}
