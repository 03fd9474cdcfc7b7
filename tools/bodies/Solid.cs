/*
 * Appends boxes and upright cylinders to a Surface the caller owns, leaving earlier geometry
 * untouched. Normals are averaged over shared vertices, so both shapes duplicate vertices wherever
 * an edge must look hard. Cylinder takes its wall from Shapes.Tube and adds the two ends itself.
 */
using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>Flat-shaded and round props for the room, in a node's local space.</summary>
public static class Solid
{
    static readonly Weights Static = Weights.One(0);

    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/>; each face has its own corners, so edges stay sharp.</summary>
    public static void Box(Surface s, Vector3 min, Vector3 max, int material)
    {
        // Needs min below max on each axis; swapping one would turn the faces inward.
        var c = (min + max) / 2f;
        var h = (max - min) / 2f;
        foreach (var (n, u, v) in new[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        })
        {
            // The dot product with an absolute axis picks that axis's half extent: for size (0.84,
            // 0.22, 0.76), the +Y face lies 0.11 above the centre.
            var fc = c + n * Vector3.Dot(h, Vector3.Abs(n));
            var du = u * Vector3.Dot(h, Vector3.Abs(u));
            var dv = v * Vector3.Dot(h, Vector3.Abs(v));
            int a = s.Add(fc - du - dv, Static), b = s.Add(fc + du - dv, Static), cc = s.Add(fc + du + dv, Static), d = s.Add(fc - du + dv, Static);
            // Wind so that the face looks along n.
            if (Vector3.Dot(Vector3.Cross(du, dv), n) > 0) s.Quad(a, b, cc, d, material); else s.Quad(a, d, cc, b, material);
        }
    }

    /// <summary>An upright cylinder standing on y = <paramref name="y0"/>, with flat ends.</summary>
    public static void Cylinder(Surface s, Vector3 baseCentre, float radius, float height, int material, int segments, float topRadius = -1)
    {
        // A negative topRadius means straight sides; any other value tapers the cylinder.
        if (topRadius < 0) topRadius = radius;
        var side = new Surface();
        var rings = new[]
        {
            new Ring(baseCentre, Vector3.UnitX, -Vector3.UnitZ, radius, radius, Static, material),
            new Ring(baseCentre + Vector3.UnitY * height, Vector3.UnitX, -Vector3.UnitZ, topRadius, topRadius, Static, material),
        };
        // Both caps are off because Tube would weld them to the wall and shade the rim as if
        // rounded.
        Shapes.Tube(side, rings, segments, 0f, 0f, closeStart: false, closeEnd: false);
        s.Append(side);
        foreach (var (centre, r, up) in new[] { (baseCentre, radius, false), (baseCentre + Vector3.UnitY * height, topRadius, true) })
        {
            int first = s.Triangles.Count;
            int mid = s.Add(centre, Static);
            var ids = Enumerable.Range(0, segments).Select(k => s.Add(centre + new Vector3(MathF.Cos(2 * MathF.PI * k / segments) * r, 0, -MathF.Sin(2 * MathF.PI * k / segments) * r), Static)).ToArray();
            for (int k = 0; k < segments; k++) s.Tri(mid, ids[k], ids[(k + 1) % segments], material);
            // One triangle decides for the flat fan. As built it faces up, so the top stays and
            // the base is flipped.
            var (a, b, c, _) = s.Triangles[first];
            var f = Vector3.Cross(s.Positions[b] - s.Positions[a], s.Positions[c] - s.Positions[a]);
            if ((f.Y > 0) != up) s.FlipFrom(first);
        }
    }
}
