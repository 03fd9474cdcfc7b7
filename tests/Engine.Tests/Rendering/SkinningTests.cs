/*
 * Checks how a skinned mesh renderer deforms vertices by bone pose and by blend-shape weight, and
 * that a body keeps this through cloning and through glTF. TwoBones builds a small rig whose
 * deformed positions can be worked out by hand, and Baked reads the deformed vertices back so that
 * a test can compare them. The blend-shape test uses a mesh without bones instead, so that only
 * the weights can move anything. Each test opens a HeadlessHost before it makes scene objects and
 * disposes it when it ends.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Gltf;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Engine.Tests.Rendering;

public class SkinningTests
{
    /// <summary>Two bones up the Y axis (root at 0, tip at 1) and four vertices: on the root, on the tip, and halfway with both.</summary>
    private static (SceneObject Body, SkinnedMeshRenderer Renderer, Transform Root, Transform Tip) TwoBones(bool template = false)
    {
        var body = template ? SceneObject.CreateTemplate("Body") : new SceneObject("Body");
        var root = new SceneObject("Root", body.Transform).Transform;
        // The tip is a child of the root, so its local position of one unit up is also its height
        // in the body while the root is at rest.
        var tip = new SceneObject("Tip", root).Transform;
        tip.LocalPosition = new Vector3(0, 1, 0);
        // A BoneWeight holds four bone indices and then their four weights, and the weights of a
        // vertex add up to 1. A bind pose takes a vertex from mesh space into the space of its
        // joint at rest. The tip rests at y = 1, so its bind pose moves down by 1: vertex 3 at (0,
        // 2, 0) becomes (0, 1, 0) about the joint.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(0.5f, 0, 0), new Vector3(0.5f, 1.5f, 0), new Vector3(0.5f, 1f, 0), new Vector3(0, 2, 0) },
            Triangles = new[] { 0, 1, 2, 1, 3, 2 },
            BoneWeights = new[]
            {
                new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0),
                new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0),
                new BoneWeight(0, 1, 0, 0, 0.5f, 0.5f, 0, 0),
                new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0),
            },
            BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) },
        };
        mesh.RecalculateNormals();
        var smr = new SceneObject("Skin", body.Transform).AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        // The order must match the indices in BoneWeights and the order of BindPoses: root is 0,
        // tip is 1.
        smr.Bones = new[] { root, tip };
        return (body, smr, root, tip);
    }

    /// <summary>
    /// Bakes into a new mesh on each call, so an array kept from an earlier pose is not the target
    /// of a later bake.
    /// </summary>
    private static Vector3[] Baked(SkinnedMeshRenderer r)
    {
        var m = new Mesh();
        r.BakeMesh(m);
        return m.Vertices;
    }

    /// <summary>
    /// Compares by distance, because rotations go through sines and cosines and seldom give exact
    /// floats.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void Bending_the_tip_bone_moves_its_vertices_as_computed_by_hand()
    {
        using var host = new HeadlessHost();
        var (_, smr, _, tip) = TwoBones();
        // At rest each bone's placement cancels its bind pose, so the baked vertices must equal
        // the source ones exactly.
        Assert.Equal(smr.SharedMesh!.Vertices, Baked(smr));

        tip.LocalRotation = Rotations.Euler(0, 0, 90); // turns +X into +Y about the tip joint at (0, 1, 0)
        var v = Baked(smr);
        Near(new Vector3(0.5f, 0, 0), v[0]);                 // root only: unmoved
        Near(new Vector3(-0.5f, 1.5f, 0), v[1]);             // (0.5, 0.5) about the joint → (-0.5, 0.5)
        // The root's half stays at (0.5, 1, 0). The tip's half turns (0.5, 0) about the joint into
        // (0, 0.5), which is (0, 1.5, 0) in the body. The mean is (0.25, 1.25, 0).
        Near((new Vector3(0.5f, 1, 0) + new Vector3(0, 1.5f, 0)) / 2, v[2]); // half of each: linear blend
        Near(new Vector3(-1, 1, 0), v[3]);                   // (0, 1) about the joint → (-1, 0)
    }

    [Fact]
    public void Moving_the_whole_body_does_not_reskin_but_bending_it_does()
    {
        using var host = new HeadlessHost();
        var (body, smr, root, tip) = TwoBones();
        _ = Baked(smr);
        // Taken after a first bake, so that only deformations caused by the later changes are
        // counted.
        int n = smr.DeformCount;
        // Bones and skin all hang below the body, so moving it leaves the bones where they were
        // relative to the skin, and the earlier deformation still holds.
        body.Transform.Position = new Vector3(3, 0, 1);
        body.Transform.Rotation = Rotations.Euler(0, 70, 0);
        _ = Baked(smr);
        Assert.Equal(n, smr.DeformCount);
        tip.LocalRotation = Rotations.Euler(0, 0, 10);
        _ = Baked(smr);
        Assert.Equal(n + 1, smr.DeformCount);
        // A bake with an unchanged pose must reuse the last result, so the count stays at n + 1.
        _ = Baked(smr);
        Assert.Equal(n + 1, smr.DeformCount);
    }

    [Fact]
    public void Blend_shape_weights_move_exactly_the_vertices_of_their_targets()
    {
        using var host = new HeadlessHost();
        // All six vertices start at zero, so any baked vertex that is not zero was moved by a
        // shape.
        var mesh = new Mesh { Vertices = new Vector3[6], Triangles = new[] { 0, 1, 2, 3, 4, 5 } };
        // The two shapes overlap on vertex 2 only, which later shows that their offsets add up.
        var open = new Vector3[6]; open[1] = new Vector3(0, -1, 0); open[2] = new Vector3(0, -2, 0);
        var smile = new Vector3[6]; smile[2] = new Vector3(1, 0, 0); smile[4] = new Vector3(0, 0, 4);
        Assert.Equal(0, mesh.AddBlendShape("Mouth_Open", open));
        Assert.Equal(1, mesh.AddBlendShape("Mouth_Smile", smile));
        var smr = new SceneObject("Face").AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;

        Assert.Equal(2, smr.SharedMesh.BlendShapeCount);
        Assert.Equal("Mouth_Smile", mesh.GetBlendShapeName(1));
        Assert.Equal(1, mesh.GetBlendShapeIndex("Mouth_Smile"));
        // Names are matched by case, and -1 means that no shape has the name.
        Assert.Equal(-1, mesh.GetBlendShapeIndex("mouth_smile"));

        // Weights are percentages: 100 applies the whole offset, so vertex 2 lands on (0, -2, 0).
        smr.SetBlendShapeWeight(0, 100);
        var v = Baked(smr);
        Assert.Equal(new[] { 1, 2 }, Enumerable.Range(0, 6).Where(i => v[i] != Vector3.Zero));
        Assert.Equal(new Vector3(0, -2, 0), v[2]);

        smr.SetBlendShapeWeight(0, 50);
        smr.SetBlendShapeWeight(1, 25);
        Assert.Equal(25f, smr.GetBlendShapeWeight(1));
        v = Baked(smr);
        Assert.Equal(new[] { 1, 2, 4 }, Enumerable.Range(0, 6).Where(i => v[i] != Vector3.Zero));
        // Half of (0, -2, 0) plus a quarter of (1, 0, 0) gives (0.25, -1, 0).
        Near(new Vector3(0.25f, -1, 0), v[2]);   // both shapes add on the vertex they share
        Near(new Vector3(0, 0, 1), v[4]);

        smr.SetBlendShapeWeight(0, 0);
        smr.SetBlendShapeWeight(1, 0);
        // Offsets are applied to the source vertices and not to the last result, so zero weights
        // bring back the exact starting shape.
        Assert.All(Baked(smr), p => Assert.Equal(Vector3.Zero, p));
        // With two shapes the valid indices are 0 and 1; setting past the end and reading below
        // zero both throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => smr.SetBlendShapeWeight(2, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => smr.GetBlendShapeWeight(-1));
    }

    [Fact]
    public void A_body_written_as_gltf_reads_back_with_its_bones_shapes_and_clips_and_bends_the_same()
    {
        using var host = new HeadlessHost();
        var (body, smr, _, _) = TwoBones(template: true);
        var shape = new Vector3[4]; shape[3] = new Vector3(0.25f, 0, 0);
        smr.SharedMesh!.AddBlendShape("Tip_Out", shape);
        // The clip turns the tip from no rotation to 90° about Z in 1.5 seconds. A quaternion
        // holds half the angle, hence the sine and cosine of 45°.
        var clip = new Orbisvale.Engine.Animation.AnimationClip("Bend", 1.5f);
        clip.Curves.Add(new Orbisvale.Engine.Animation.TransformCurve("Root/Tip", Orbisvale.Engine.Animation.CurveProperty.Rotation, new[] { 0f, 1.5f },
            new[] { new Vector4(0, 0, 0, 1), new Vector4(0, 0, MathF.Sin(MathF.PI / 4), MathF.Cos(MathF.PI / 4)) }));

        var texels = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 };
        smr.SharedMaterial = new Material("Skin") { BaseColor = new Color(0.5f, 0.25f, 1, 1), MainTexture = Orbisvale.Engine.Texture.FromPixels(2, 2, texels) };
        var model = GltfImporter.Load(GltfExporter.ToGlb(body, new[] { clip }), "Round Trip");
        var copy = EngineObject.Instantiate(model.Template);
        Assert.NotNull(copy.Transform.Find("Root/Tip"));
        // Taken from the instantiated copy, so the bones bent below are the copy's and not the
        // template's.
        var r = copy.Transform.Find("Skin")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal("Tip_Out", r.SharedMesh!.GetBlendShapeName(0));
        var mat = Assert.Single(r.SharedMaterials);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), mat.BaseColor);
        Assert.Equal(texels, mat.MainTexture!.Pixels);   // the texture went out as PNG and came back the same
        // The order matters as well as the names, since the vertex weights refer to bones by
        // index.
        Assert.Equal(new[] { "Root", "Tip" }, r.Bones.Select(b => b.Name));
        var c = Assert.Single(model.Clips);
        Assert.Equal(("Bend", 1.5f), (c.Name, c.Length));

        // The copy bends exactly like the original: the mirroring into and out of glTF cancels.
        foreach (var (b, rr) in new[] { (smr.Bones[1], smr), (r.Bones[1], r) })
            b.LocalRotation = Rotations.Euler(0, 30, 90);
        // Shape and bend are applied together, so the comparison also covers the shape's offset on
        // vertex 3 being carried along by the turned tip.
        smr.SetBlendShapeWeight(0, 100);
        r.SetBlendShapeWeight(0, 100);
        var expected = Baked(smr);
        var actual = Baked(r);
        for (int i = 0; i < 4; i++) Near(expected[i], actual[i]);
        // Bytes that are no glTF file must fail with InvalidDataException.
        Assert.Throws<InvalidDataException>(() => GltfImporter.Load(new byte[] { 1, 2, 3 }, "junk"));
    }

    [Fact]
    public void Two_copies_of_a_template_bend_and_morph_on_their_own_with_their_own_bones()
    {
        using var host = new HeadlessHost();
        var (template, _, _, _) = TwoBones(template: true);
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        var ra = a.Transform.Find("Skin")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var rb = b.Transform.Find("Skin")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // Instantiating must point the renderer's bones at the copy's own transforms; if they
        // still pointed into the template, bending the copy would not bend its skin.
        Assert.Same(a.Transform.Find("Root/Tip"), ra.Bones[1]);
        Assert.Same(ra.SharedMesh, rb.SharedMesh);                  // the geometry is shared, the pose is not
        // Only the first copy is bent, so its vertex 3 goes to (-1, 1, 0) while the second copy's
        // stays at rest.
        a.Transform.Find("Root/Tip")!.LocalRotation = Rotations.Euler(0, 0, 90);
        Near(new Vector3(-1, 1, 0), Baked(ra)[3]);
        Near(new Vector3(0, 2, 0), Baked(rb)[3]);
    }

    [Fact]
    public void Downloaded_glb_files_load_as_templates_through_the_content_loaders()
    {
        using var host = new HeadlessHost();
        var (body, _, _, _) = TwoBones(template: true);
        var file = Path.Combine(host.DataFolder, "body.glb");
        // WriteAllBytes does not create missing folders, so the data folder has to exist first.
        Directory.CreateDirectory(host.DataFolder);
        File.WriteAllBytes(file, GltfExporter.ToGlb(body));
        var load = Orbisvale.Engine.Content.ContentLoaders.Find(".glb");
        Assert.NotNull(load);
        // Loading takes two steps: Read turns the file into data, and Build makes the template
        // from that.
        var template = load.Build(load.Read(file));
        Assert.True(template.IsTemplate);
        Assert.NotNull(template.Transform.Find("Skin")!.SceneObject.GetComponent<SkinnedMeshRenderer>());
    }
}
