/*
 * Builds vertex lists on a grid or face by face, passes the corners of each four-sided patch to
 * Quad, and lets Finish turn the lists into a new Mesh. Quad reads positions to settle the
 * winding, so a patch's corners must be in the list before it is called. Builders name corners in
 * order around the patch and give an outward direction. Nothing is kept between calls.
 */
using System.Numerics;

namespace Orbisvale.Engine.Rendering;

/// <summary>Simple meshes made in code: a floor plane, a UV sphere and a box, centred on the origin.</summary>
public static class Primitives
{
    /// <summary>A flat rectangle in the XZ plane facing up, split into <paramref name="cells"/> squares a side.</summary>
    public static Mesh Plane(float width, float depth, int cells = 1)
    {
        // At 200 cells the grid has 201 × 201 = 40,401 vertices, within Mesh.MaxVertices.
        cells = Math.Clamp(cells, 1, 200);
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                pos.Add(new Vector3((x / (float)cells - 0.5f) * width, 0, (z / (float)cells - 0.5f) * depth));
                uv.Add(new Vector2(x / (float)cells, z / (float)cells));
            }
        var tris = new List<int>();
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners run around the cell: with one cell, row is 2 and a, b, c, d are 0, 1, 3,
                // 2.
                int a = z * row + x, b = a + 1, c = a + row + 1, d = a + row;
                Quad(tris, pos, a, b, c, d, Vector3.UnitY);
            }
        return Finish("Plane", pos, uv, tris, Enumerable.Repeat(Vector3.UnitY, pos.Count).ToArray());
    }

    /// <summary>
    /// Rings run from the +Y pole down. The last column repeats the first one's positions with U =
    /// 1 instead of 0, so the texture closes without running backwards across the seam.
    /// </summary>
    public static Mesh Sphere(float radius, int slices = 24, int stacks = 16)
    {
        slices = Math.Clamp(slices, 3, 256); stacks = Math.Clamp(stacks, 2, 256);
        var pos = new List<Vector3>(); var uv = new List<Vector2>(); var nrm = new List<Vector3>();
        for (int i = 0; i <= stacks; i++)
            for (int j = 0; j <= slices; j++)
            {
                float th = MathF.PI * i / stacks, ph = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                pos.Add(n * radius); nrm.Add(n); uv.Add(new Vector2(j / (float)slices, i / (float)stacks));
            }
        var tris = new List<int>();
        int row = slices + 1;
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, b = a + row, c = b + 1, d = a + 1;
                // With the centre at the origin, the midpoint of the patch's diagonal points
                // outward.
                Quad(tris, pos, a, b, c, d, (pos[a] + pos[c]) * 0.5f);
            }
        return Finish("Sphere", pos, uv, tris, nrm.ToArray());
    }

    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var tris = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The tangent must not be parallel to n, or the cross product below would be zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int s = pos.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // For size (2, 4, 6), h is (1, 2, 3); the +X face's first corner is (1, -1, -1) *
                // h = (1, -2, -3). Faces share no vertices, which keeps edges hard.
                pos.Add((n + u * a + v * b) * h); nrm.Add(n); uv.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }
            Quad(tris, pos, s, s + 1, s + 2, s + 3, n);
        }
        return Finish("Box", pos, uv, tris, nrm.ToArray());
    }

    // Two triangles whose front (counter-clockwise on screen) faces along the given outward direction.
    private static void Quad(List<int> tris, List<Vector3> pos, int a, int b, int c, int d, Vector3 outward)
    {
        foreach (var (p, q, r) in new[] { (a, b, c), (a, c, d) })
        {
            // Same cross product as Mesh.RecalculateNormals, so winding and computed normals
            // agree.
            var n = Vector3.Cross(pos[r] - pos[p], pos[q] - pos[p]);
            // Zero-area triangles, as where a sphere patch meets the top pole, give 0 and keep
            // their order.
            if (Vector3.Dot(n, outward) >= 0) { tris.Add(p); tris.Add(q); tris.Add(r); }
            else { tris.Add(p); tris.Add(r); tris.Add(q); }
        }
    }

    /// <summary>
    /// SubMeshes stays empty, so the mesh draws as one range with one material.
    /// </summary>
    private static Mesh Finish(string name, List<Vector3> pos, List<Vector2> uv, List<int> tris, Vector3[] normals) => new()
    {
        Name = name,
        Vertices = pos.ToArray(),
        Uv = uv.ToArray(),
        Triangles = tris.ToArray(),
        Normals = normals,
    };
}
