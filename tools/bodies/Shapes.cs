using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>Closed parametric parts (tubes, ellipsoids, discs) appended to a surface, faces outward.</summary>
public static class Shapes
{
    /// <summary>
    /// A tube through the rings, closed at both ends by a pole that bulges <paramref name="capStart"/> and
    /// <paramref name="capEnd"/> (fractions of the end ring's radius) beyond the end rings.
    /// </summary>
    public static void Tube(Surface s, IReadOnlyList<Ring> rings, int segments, float capStart = 0.6f, float capEnd = 0.6f, bool closeStart = true, bool closeEnd = true)
    {
        int first = s.Triangles.Count;
        int baseIndex = s.VertexCount;
        for (int i = 0; i < rings.Count; i++)
            for (int k = 0; k < segments; k++)
                s.Add(rings[i].Point(2 * MathF.PI * k / segments), rings[i].Skin);
        int V(int i, int k) => baseIndex + i * segments + (k % segments);
        for (int i = 0; i + 1 < rings.Count; i++)
            for (int k = 0; k < segments; k++)
                s.Quad(V(i, k), V(i, k + 1), V(i + 1, k + 1), V(i + 1, k), rings[i + 1].Material);

        if (closeStart) Cap(s, rings[0], rings.Count > 1 ? rings[0].Centre - rings[1].Centre : -Vector3.Cross(rings[0].U, rings[0].V), capStart, i => V(0, i), segments, reverse: true);
        if (closeEnd) Cap(s, rings[^1], rings.Count > 1 ? rings[^1].Centre - rings[^2].Centre : Vector3.Cross(rings[0].U, rings[0].V), capEnd, i => V(rings.Count - 1, i), segments, reverse: false);

        // The ring order decides the winding; check it on the first strip against its own axis.
        var r0 = rings[0];
        var a = s.Positions[V(0, 0)]; var b = s.Positions[V(0, 1)]; var d = s.Positions[V(1, 0)];
        var f = Vector3.Cross(b - a, d - a);
        if (Vector3.Dot(f, a - r0.Centre) < 0) s.FlipFrom(first);
    }

    static void Cap(Surface s, Ring ring, Vector3 outward, float bulge, Func<int, int> index, int segments, bool reverse)
    {
        var n = outward.LengthSquared() > 1e-12f ? Vector3.Normalize(outward) : Vector3.UnitY;
        float r = MathF.Min(ring.RU, ring.RV);
        // Two inner rows round the cap off instead of a flat fan.
        var prev = Enumerable.Range(0, segments).Select(index).ToArray();
        foreach (var (scale, lift) in new[] { (0.72f, 0.55f), (0.36f, 0.88f) })
        {
            var row = new int[segments];
            for (int k = 0; k < segments; k++)
            {
                var p = ring.Point(2 * MathF.PI * k / segments);
                var q = ring.Centre + (p - ring.Centre) * scale + n * (bulge * r * lift);
                row[k] = s.Add(q, ring.Skin);
            }
            for (int k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                if (reverse) s.Quad(prev[k], row[k], row[k1], prev[k1], ring.Material);
                else s.Quad(prev[k], prev[k1], row[k1], row[k], ring.Material);
            }
            prev = row;
        }
        int pole = s.Add(ring.Centre + n * (bulge * r), ring.Skin);
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            if (reverse) s.Tri(prev[k], pole, prev[k1], ring.Material);
            else s.Tri(prev[k], prev[k1], pole, ring.Material);
        }
    }

    /// <summary>An ellipsoid with semi-axes along the given (orthonormal) frame.</summary>
    public static void Ellipsoid(Surface s, Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, Vector3 radii, Weights w, int material, int segments, int stacks, Func<Vector3, Weights>? skinAt = null)
    {
        int first = s.Triangles.Count;
        int top = s.Add(centre + ay * radii.Y, skinAt?.Invoke(centre + ay * radii.Y) ?? w);
        var rows = new List<int[]>();
        for (int i = 1; i < stacks; i++)
        {
            float th = MathF.PI * i / stacks;
            var row = new int[segments];
            for (int k = 0; k < segments; k++)
            {
                float ph = 2 * MathF.PI * k / segments;
                var p = centre + ay * (MathF.Cos(th) * radii.Y) + ax * (MathF.Sin(th) * MathF.Cos(ph) * radii.X) + az * (MathF.Sin(th) * MathF.Sin(ph) * radii.Z);
                row[k] = s.Add(p, skinAt?.Invoke(p) ?? w);
            }
            rows.Add(row);
        }
        int bottom = s.Add(centre - ay * radii.Y, skinAt?.Invoke(centre - ay * radii.Y) ?? w);
        for (int k = 0; k < segments; k++) s.Tri(top, rows[0][(k + 1) % segments], rows[0][k], material);
        for (int i = 0; i + 1 < rows.Count; i++)
            for (int k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                s.Quad(rows[i][k], rows[i][k1], rows[i + 1][k1], rows[i + 1][k], material);
            }
        var last = rows[^1];
        for (int k = 0; k < segments; k++) s.Tri(bottom, last[k], last[(k + 1) % segments], material);
        s.OrientOutward(first, centre);
    }

    /// <summary>
    /// A shallow dome of concentric rings (edge loops) lying on a surface: eyes, highlights, blush.
    /// Returns the vertex indices by ring, centre first, so that morph targets can address them.
    /// </summary>
    public static List<int[]> Dome(Surface s, Func<Vector2, float, Vector3> place, Vector2 radii, float height, int rings, int segments, Weights w, int material)
    {
        int first = s.Triangles.Count;
        var result = new List<int[]> { new[] { s.Add(place(Vector2.Zero, height), w) } };
        for (int r = 1; r <= rings; r++)
        {
            float t = (float)r / rings;
            float h = height * MathF.Sqrt(MathF.Max(0, 1 - t * t));
            var row = new int[segments];
            for (int k = 0; k < segments; k++)
            {
                float ph = 2 * MathF.PI * k / segments;
                row[k] = s.Add(place(new Vector2(MathF.Cos(ph) * radii.X * t, MathF.Sin(ph) * radii.Y * t), h), w);
            }
            result.Add(row);
        }
        for (int k = 0; k < segments; k++) s.Tri(result[0][0], result[1][k], result[1][(k + 1) % segments], material);
        for (int r = 1; r < rings; r++)
            for (int k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                s.Quad(result[r][k], result[r + 1][k], result[r + 1][k1], result[r][k1], material);
            }
        // Faces toward the viewer: away from a point behind the dome.
        s.OrientOutward(first, place(Vector2.Zero, -0.05f));
        return result;
    }
}
