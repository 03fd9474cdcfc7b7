/*
 * Builds one-triangle skinned meshes whose blend shapes carry chosen names, so that face
 * components can be tested by shape index and weight without a real model.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.App.Tests.Character;

/// <summary>Small bodies for the face parts: child meshes with named blend shapes, and bones.</summary>
internal static class FaceFixture
{
    public static SkinnedMeshRenderer Mesh(SceneObject parent, string name, IEnumerable<string> shapes)
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        // Shapes are added in the order given, so a name's place in the list is its index on the
        // mesh.
        foreach (var shape in shapes) mesh.AddBlendShape(shape, [Vector3.Zero, Vector3.Zero, new Vector3(0, 0.01f, 0)]);
        var child = new SceneObject(name, parent.Transform);
        var renderer = child.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        return renderer;
    }

    /// <summary>
    /// The order matters: tests address sil as 0, aa as 10 and ou as 14, and shapes appended after
    /// these fifteen start at 15.
    /// </summary>
    public static readonly string[] Visemes = ["sil", "pp", "ff", "th", "dd", "kk", "ch", "ss", "nn", "rr", "aa", "e", "ih", "oh", "ou"];

    /// <summary>
    /// Gives shape0 up to shape(count - 1), for rigs addressed by number alone.
    /// </summary>
    public static IEnumerable<string> Numbered(int count) => Enumerable.Range(0, count).Select(i => "shape" + i);
}
