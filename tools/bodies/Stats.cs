/*
 * Reads each .glb under a folder back from disk and yields one line of totals for it.
 */
using SharpGLTF.Schema2;

namespace Orbisvale.Bodies;

/// <summary>Sizes and vertex counts of the generated files, for the notes and the README.</summary>
public static class Stats
{
    /// <summary>
    /// Being an iterator, it does nothing until enumerated, so a missing folder throws only then.
    /// </summary>
    public static IEnumerable<string> Describe(string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "*.glb", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var model = ModelRoot.Load(file);
            int vertices = 0, triangles = 0, maxPrim = 0;
            foreach (var mesh in model.LogicalMeshes)
                foreach (var p in mesh.Primitives)
                {
                    // Counted per primitive, so a corner duplicated for two materials counts
                    // twice.
                    int n = p.GetVertexAccessor("POSITION").Count;
                    vertices += n;
                    maxPrim = Math.Max(maxPrim, n);
                    // Assumes indexed triangle lists, with three indices per triangle.
                    triangles += p.IndexAccessor.Count / 3;
                }
            yield return $"{Path.GetRelativePath(folder, file)}: {new FileInfo(file).Length:N0} bytes, {vertices:N0} vertices, {triangles:N0} triangles, largest primitive {maxPrim:N0} vertices, {model.LogicalAnimations.Count} clips";
        }
    }
}
