using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>
/// A welded triangle mesh with a material per triangle, smooth skin weights per vertex and optional
/// morph targets (position deltas per vertex). Normals are computed on the welded mesh, so splitting
/// it into one primitive per material later leaves no shading seams.
/// </summary>
public sealed class Surface
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Weights> Skin = new();
    public readonly List<(int A, int B, int C, int Material)> Triangles = new();
    public readonly List<Vector3[]> MorphDeltas = new();
    public readonly List<string> MorphNames = new();

    public int VertexCount => Positions.Count;

    public int Add(Vector3 p, Weights w)
    {
        Positions.Add(p);
        Skin.Add(w);
        foreach (var d in MorphDeltas) _ = d; // targets are sized when they are added
        return Positions.Count - 1;
    }

    public void Tri(int a, int b, int c, int material) => Triangles.Add((a, b, c, material));

    public void Quad(int a, int b, int c, int d, int material)
    {
        Tri(a, b, c, material);
        Tri(a, c, d, material);
    }

    /// <summary>Adds a morph target: every vertex's delta from the given function of its index.</summary>
    public void AddMorph(string name, Func<int, Vector3> delta)
    {
        var d = new Vector3[Positions.Count];
        for (int i = 0; i < d.Length; i++) d[i] = delta(i);
        MorphNames.Add(name);
        MorphDeltas.Add(d);
    }

    public Vector3[] Normals(IReadOnlyList<Vector3>? positions = null)
    {
        positions ??= Positions;
        var n = new Vector3[positions.Count];
        foreach (var (a, b, c, _) in Triangles)
        {
            // Area weighting: the cross product's length is twice the triangle's area.
            var f = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }

    /// <summary>Normal deltas of one morph target, from the normals of the fully morphed mesh.</summary>
    public Vector3[] MorphNormalDeltas(int target, Vector3[] restNormals)
    {
        var moved = new Vector3[Positions.Count];
        var d = MorphDeltas[target];
        for (int i = 0; i < moved.Length; i++) moved[i] = Positions[i] + d[i];
        var n = Normals(moved);
        for (int i = 0; i < n.Length; i++) n[i] -= restNormals[i];
        return n;
    }

    /// <summary>Appends another surface (no morph targets on either) with its indices shifted.</summary>
    public void Append(Surface other)
    {
        int off = Positions.Count;
        Positions.AddRange(other.Positions);
        Skin.AddRange(other.Skin);
        foreach (var (a, b, c, m) in other.Triangles) Triangles.Add((a + off, b + off, c + off, m));
    }

    /// <summary>Flips the winding of the triangles added from index <paramref name="firstTriangle"/> on.</summary>
    public void FlipFrom(int firstTriangle)
    {
        for (int i = firstTriangle; i < Triangles.Count; i++)
        {
            var (a, b, c, m) = Triangles[i];
            Triangles[i] = (a, c, b, m);
        }
    }

    /// <summary>
    /// Makes the triangles added since <paramref name="firstTriangle"/> face away from <paramref name="inside"/>:
    /// decided by the summed orientation, so one closed part is flipped as a whole or not at all.
    /// </summary>
    public void OrientOutward(int firstTriangle, Vector3 inside)
    {
        double sum = 0;
        for (int i = firstTriangle; i < Triangles.Count; i++)
        {
            var (a, b, c, _) = Triangles[i];
            var f = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            var centre = (Positions[a] + Positions[b] + Positions[c]) / 3f;
            sum += Vector3.Dot(f, centre - inside);
        }
        if (sum < 0) FlipFrom(firstTriangle);
    }
}
