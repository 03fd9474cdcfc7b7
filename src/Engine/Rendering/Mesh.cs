using System.Numerics;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// Geometry shared by every renderer that draws it: vertices with normals, texture coordinates and
/// colours, triangles in sub-meshes (one per material), and for skinned meshes the bone weights, the
/// bind poses and the blend shapes (sparse position and normal deltas). Vertices are limited to 65,535:
/// the desktop renderer draws with 16-bit indices.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    private readonly List<BlendShape> _blendShapes = new();
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, not {value.Length}");
            _vertices = value;
            Version++;
        }
    }

    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uv { get; set; }
    /// <summary>Vertex colours, multiplied with the material's base colour; null draws white.</summary>
    public Color[]? Colors { get; set; }
    /// <summary>Triangle indices of every sub-mesh, one after the other; see <see cref="SubMeshes"/>.</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();
    /// <summary>Ranges of <see cref="Triangles"/> drawn with one material each; empty means one range over all.</summary>
    public List<SubMesh> SubMeshes { get; } = new();
    public BoneWeight[]? BoneWeights { get; set; }
    /// <summary>Per bone: from the mesh's space to the bone's space in the bind pose (row-vector matrices).</summary>
    public Matrix4x4[]? BindPoses { get; set; }

    /// <summary>Bumped when geometry changes, so that uploaded copies know to refresh.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => SubMeshes.Count == 0 ? 1 : SubMeshes.Count;

    public SubMesh GetSubMesh(int index) => SubMeshes.Count == 0 ? new SubMesh(0, Triangles.Length) : SubMeshes[index];

    public int BlendShapeCount => _blendShapes.Count;

    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    public string GetBlendShapeName(int index)
    {
        if (index < 0 || index >= _blendShapes.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no blend shape {index}; the mesh has {_blendShapes.Count}");
        return _blendShapes[index].Name;
    }

    /// <summary>The index of the shape with this exact name, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _blendShapes.Count; i++)
            if (_blendShapes[i].Name == name) return i;
        return -1;
    }

    /// <summary>Adds a shape from dense deltas (one per vertex); zero deltas are left out.</summary>
    public int AddBlendShape(string name, Vector3[] deltaPositions, Vector3[]? deltaNormals = null)
    {
        ArgumentNullException.ThrowIfNull(deltaPositions);
        if (deltaPositions.Length != VertexCount) throw new ArgumentException("one delta per vertex");
        var idx = new List<int>();
        for (int i = 0; i < deltaPositions.Length; i++)
            if (deltaPositions[i] != Vector3.Zero || (deltaNormals is not null && deltaNormals[i] != Vector3.Zero)) idx.Add(i);
        var dp = idx.Select(i => deltaPositions[i]).ToArray();
        var dn = deltaNormals is null ? null : idx.Select(i => deltaNormals[i]).ToArray();
        return AddBlendShape(new BlendShape(name, idx.ToArray(), dp, dn));
    }

    public int AddBlendShape(BlendShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        foreach (var i in shape.Indices)
            if (i < 0 || i >= VertexCount) throw new ArgumentException($"blend shape {shape.Name} moves vertex {i}, outside the mesh");
        _blendShapes.Add(shape);
        Version++;
        return _blendShapes.Count - 1;
    }

    /// <summary>Fills in smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[VertexCount];
        var t = Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = _vertices[t[i]]; var b = _vertices[t[i + 1]]; var c = _vertices[t[i + 2]];
            // Left-handed: front faces are counter-clockwise as seen by the camera, normal = (c - a) x (b - a).
            var f = Vector3.Cross(c - a, b - a);
            n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }

    /// <summary>Call after changing arrays in place.</summary>
    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (VertexCount == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }
}
