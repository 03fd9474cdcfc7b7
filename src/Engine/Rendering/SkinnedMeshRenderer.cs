using System.Numerics;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// Draws a mesh bent by its bones (scene objects, usually the children of a body) and by its blend shapes
/// (weights 0–100). The mesh is morphed and skinned on the CPU, in this renderer's own space, and only when
/// a weight or a bone's pose relative to this renderer changed since the last frame; a body that only moves
/// as a whole is not re-skinned. Bone matrices and morph deltas are what a GPU path would take instead:
/// <see cref="MeshToDraw"/> is the one place the world renderer asks for the geometry.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;
    private float[] _weights = Array.Empty<float>();
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();
    public Transform? RootBone { get; set; }

    [NonSerialized] private Mesh? _deformed;
    [NonSerialized] private Matrix4x4[]? _skin;
    [NonSerialized] private Matrix4x4[]? _lastSkin;
    [NonSerialized] private float[]? _lastWeights;
    [NonSerialized] private int _lastMeshVersion = -1;
    [NonSerialized] private Vector3[]? _morphPos;
    [NonSerialized] private Vector3[]? _morphNrm;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            var n = value?.BlendShapeCount ?? 0;
            if (_weights.Length != n) Array.Resize(ref _weights, n);
            _lastMeshVersion = -1;
        }
    }

    /// <summary>Times the deformed mesh was recomputed (for tests and benchmarks).</summary>
    public int DeformCount { get; private set; }

    /// <summary>
    /// Frames a second that a change of a blend-shape weight asks for (0: every frame the display can show).
    /// A scene that paces its bodies lowers it while a face only blinks.
    /// </summary>
    public float RedrawRate { get; set; }

    public void SetBlendShapeWeight(int index, float weight)
    {
        EnsureWeights();
        if (index < 0 || index >= _weights.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has no blend shape {index} (it has {_weights.Length})");
        float w = float.IsFinite(weight) ? weight : 0f;
        // A face that moves (lip sync, a blink) wants frames drawn.
        if (_weights[index] != w) Hosting.Redraw.Request(RedrawRate);
        _weights[index] = w;
    }

    public float GetBlendShapeWeight(int index)
    {
        EnsureWeights();
        if (index < 0 || index >= _weights.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has no blend shape {index} (it has {_weights.Length})");
        return _weights[index];
    }

    private void EnsureWeights()
    {
        var n = _sharedMesh?.BlendShapeCount ?? 0;
        if (_weights.Length != n) Array.Resize(ref _weights, n);
    }

    internal override Mesh? MeshToDraw => _sharedMesh is null ? null : Deform();

    /// <summary>The mesh as drawn now (in this renderer's space), written into <paramref name="result"/>.</summary>
    public void BakeMesh(Mesh result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var d = Deform();
        if (d is null) return;
        result.Vertices = (Vector3[])d.Vertices.Clone();
        result.Normals = (Vector3[]?)d.Normals?.Clone();
        result.Uv = d.Uv;
        result.Colors = d.Colors;
        result.Triangles = d.Triangles;
        result.SubMeshes.Clear();
        result.SubMeshes.AddRange(d.SubMeshes);
    }

    // Moving a body as a whole changes its bones' matrices relative to it by rounding only: that is no change.
    private static bool SameMatrices(Matrix4x4[] a, Matrix4x4[] b)
    {
        if (a.Length != b.Length) return false;
        var fa = System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, float>(a.AsSpan());
        var fb = System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, float>(b.AsSpan());
        for (int i = 0; i < fa.Length; i++)
            if (MathF.Abs(fa[i] - fb[i]) > 1e-5f) return false;
        return true;
    }

    /// <summary>Recomputes the deformed mesh if anything it depends on changed; returns it.</summary>
    internal Mesh? Deform()
    {
        var mesh = _sharedMesh;
        if (mesh is null) return null;
        EnsureWeights();
        bool skinned = mesh.BoneWeights is { } boneWeights && boneWeights.Length == mesh.VertexCount && mesh.BindPoses is { } poses && Bones.Length >= poses.Length && poses.Length > 0;
        bool morphed = mesh.BlendShapeCount > 0;
        if (!skinned && !morphed) return mesh;

        bool changed = _deformed is null || _lastMeshVersion != mesh.Version;
        if (skinned)
        {
            var bp = mesh.BindPoses!;
            if (_skin is null || _skin.Length != bp.Length) { _skin = new Matrix4x4[bp.Length]; _lastSkin = null; changed = true; }
            var toLocal = Transform.WorldToLocal;
            for (int i = 0; i < bp.Length; i++)
            {
                var bone = Bones[i];
                _skin[i] = bone is null || bone.IsDestroyed ? Matrix4x4.Identity : bp[i] * bone.LocalToWorld * toLocal;
            }
            if (_lastSkin is null || !SameMatrices(_skin, _lastSkin)) changed = true;
        }
        if (morphed && (_lastWeights is null || !_weights.AsSpan().SequenceEqual(_lastWeights))) changed = true;
        if (!changed) return _deformed;

        var deformed = _deformed ??= new Mesh { Name = mesh.Name + " (deformed)" };
        if (_lastMeshVersion != mesh.Version)
        {
            deformed.Vertices = new Vector3[mesh.VertexCount];
            deformed.Normals = new Vector3[mesh.VertexCount];
            deformed.Uv = mesh.Uv;
            deformed.Colors = mesh.Colors;
            deformed.Triangles = mesh.Triangles;
            deformed.SubMeshes.Clear();
            deformed.SubMeshes.AddRange(mesh.SubMeshes);
            _morphPos = new Vector3[mesh.VertexCount];
            _morphNrm = new Vector3[mesh.VertexCount];
        }

        var basePos = mesh.Vertices;
        var baseNrm = mesh.Normals;
        var mp = _morphPos!;
        var mn = _morphNrm!;
        basePos.CopyTo(mp, 0);
        if (baseNrm is not null && baseNrm.Length == mp.Length) baseNrm.CopyTo(mn, 0); else Array.Fill(mn, Vector3.UnitY);
        if (morphed)
        {
            var shapes = mesh.BlendShapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                float w = Math.Clamp(_weights[s], 0f, 100f) / 100f;
                if (w == 0f) continue;
                var shape = shapes[s];
                var idx = shape.Indices; var dp = shape.DeltaPositions; var dn = shape.DeltaNormals;
                for (int k = 0; k < idx.Length; k++) mp[idx[k]] += dp[k] * w;
                if (dn is not null) for (int k = 0; k < idx.Length; k++) mn[idx[k]] += dn[k] * w;
            }
        }

        var outPos = deformed.Vertices;
        var outNrm = deformed.Normals!;
        if (skinned)
        {
            var weights = mesh.BoneWeights!;
            var skin = _skin!;
            for (int v = 0; v < mp.Length; v++)
            {
                var b = weights[v];
                var m = skin[b.Bone0] * b.Weight0;
                if (b.Weight1 != 0) m += skin[b.Bone1] * b.Weight1;
                if (b.Weight2 != 0) m += skin[b.Bone2] * b.Weight2;
                if (b.Weight3 != 0) m += skin[b.Bone3] * b.Weight3;
                outPos[v] = Vector3.Transform(mp[v], m);
                var n = Vector3.TransformNormal(mn[v], m);
                float l = n.Length();
                outNrm[v] = l > 1e-12f ? n / l : Vector3.UnitY;
            }
            _lastSkin ??= new Matrix4x4[skin.Length];
            skin.CopyTo(_lastSkin, 0);
        }
        else
        {
            mp.CopyTo(outPos, 0);
            for (int v = 0; v < mn.Length; v++) { var l = mn[v].Length(); outNrm[v] = l > 1e-12f ? mn[v] / l : Vector3.UnitY; }
        }
        if (_lastWeights is null || _lastWeights.Length != _weights.Length) _lastWeights = new float[_weights.Length];
        _weights.CopyTo(_lastWeights, 0);
        _lastMeshVersion = mesh.Version;
        deformed.MarkChanged();
        DeformCount++;
        return deformed;
    }
}
