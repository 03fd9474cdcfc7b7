using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Bodies;

/// <summary>
/// Collects rounded body parts (ellipsoids in vertex colours) into one skinned mesh: each part follows one
/// bone, or blends from one bone to the next between two heights (an elbow, a knee, the waist).
/// </summary>
public sealed class BodyPartBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<BoneWeight> _weights = new();
    private readonly List<int> _tris = new();

    public int Count => _pos.Count;

    /// <summary>
    /// Adds an ellipsoid of <paramref name="slices"/> × <paramref name="stacks"/> quads. With a second bone,
    /// vertices move from the first to the second between heights <paramref name="fromY"/> and <paramref name="toY"/>.
    /// A <paramref name="capAngle"/> below π keeps only the cap that far (radians) from the top.
    /// </summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, int slices, int stacks, Func<Vector3, Color> color, int bone,
        int secondBone = -1, float fromY = 0, float toY = 0, float capAngle = MathF.PI)
    {
        int start = _pos.Count;
        for (int i = 0; i <= stacks; i++)
        {
            float theta = capAngle * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float phi = 2 * MathF.PI * j / slices;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = center + unit * radii;
                _pos.Add(p);
                _nrm.Add(Vector3.Normalize(unit / radii));
                _col.Add(color(p));
                float w = 0;
                if (secondBone >= 0 && fromY != toY) w = Math.Clamp((p.Y - fromY) / (toY - fromY), 0f, 1f);
                w = w * w * (3 - 2 * w);
                _weights.Add(w > 0 ? new BoneWeight(bone, secondBone, 0, 0, 1 - w, w, 0, 0) : new BoneWeight(bone, 0, 0, 0, 1, 0, 0, 0));
            }
        }
        int row = slices + 1;
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * row + j, b = a + row, c = b + 1, d = a + 1;
                Tri(a, b, c, center);
                Tri(a, c, d, center);
            }
    }

    // Front faces are counter-clockwise on screen: their normal (c - a) x (b - a) points away from the centre.
    private void Tri(int a, int b, int c, Vector3 center)
    {
        var pa = _pos[a]; var pb = _pos[b]; var pc = _pos[c];
        var n = Vector3.Cross(pc - pa, pb - pa);
        if (n.LengthSquared() < 1e-18f) return;
        if (Vector3.Dot(n, (pa + pb + pc) / 3 - center) < 0) (b, c) = (c, b);
        _tris.Add(a); _tris.Add(b); _tris.Add(c);
    }

    public Mesh ToMesh(string name) => new()
    {
        Name = name,
        Vertices = _pos.ToArray(),
        Normals = _nrm.ToArray(),
        Colors = _col.ToArray(),
        Uv = new Vector2[_pos.Count],
        BoneWeights = _weights.ToArray(),
        Triangles = _tris.ToArray(),
    };
}
