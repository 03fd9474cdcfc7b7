/*
 * Turns a tree of scene objects into the bytes of one .glb through SharpGLTF's schema model. ToGlb
 * works in three passes: AddNode makes a node per transform, then meshes, skins and materials are
 * hung on those nodes, then WriteClip adds the animations. The order matters, since skins and
 * clips look up nodes that the first pass put in a transform-to-node dictionary. Meshes and
 * materials are cached by reference, so a shared one is written once. Positions, normals,
 * rotations and bind poses go through the mirror helpers, while scales and triangle index order
 * stay as they are.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Rendering;
using Material = Orbisvale.Engine.Rendering.Material;
using Mesh = Orbisvale.Engine.Rendering.Mesh;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Orbisvale.Engine.Gltf;

/// <summary>
/// Writes a body made in code (the children of <paramref name="root"/>, their meshes, skins, blend shapes
/// and clips) as a glTF 2.0 binary that <see cref="GltfImporter"/> and other tools read. X is mirrored back
/// to glTF's right-handed space. Every sub-mesh becomes a primitive over the same vertex accessors;
/// materials keep their base colour and texture (as PNG).
/// </summary>
public static class GltfExporter
{
    /// <summary>
    /// Used as Mirror * M * Mirror, which restates a matrix in the mirrored space: a translation of
    /// (2, 0, 0) becomes (-2, 0, 0). The mirror is its own inverse, so the importer undoes it with
    /// the same product.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>
    /// The root's own transform and mesh are not written: its name goes to the scene and its
    /// children become the top-level nodes. Null clips means no animations.
    /// </summary>
    public static byte[] ToGlb(SceneObject root, IEnumerable<AnimationClip>? clips = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(root.Name);
        var nodes = new Dictionary<Transform, Node>();
        foreach (var child in root.Transform.Children) AddNode(child, null, scene, nodes);

        var meshes = new Dictionary<Mesh, GltfMesh>(ReferenceEqualityComparer.Instance);
        var materials = new Dictionary<Material, SharpGLTF.Schema2.Material>(ReferenceEqualityComparer.Instance);
        // Runs after the whole tree has nodes, because a skin's bones may sit anywhere in it, also
        // after the skinned node itself.
        foreach (var (t, node) in nodes)
        {
            Mesh? mesh = null;
            Material[] mats = Array.Empty<Material>();
            if (t.GetComponent<SkinnedMeshRenderer>() is { SharedMesh: { } sm } smr)
            {
                mesh = sm; mats = smr.SharedMaterials;
                // A skin needs a bone for every bind pose. Bones beyond the number of poses are
                // left out, and with too few bones the mesh is written unskinned.
                if (sm.BindPoses is { Length: > 0 } poses && smr.Bones.Length >= poses.Length)
                {
                    var skin = model.CreateSkin(t.SceneObject.Name + " Skin");
                    var joints = new List<(Node, Matrix4x4)>();
                    // Joint i pairs bone i with bind pose i, and the vertices' bone numbers index
                    // this list, so its order must not change. A bone outside the root's
                    // descendants has no node, and the dictionary lookup throws.
                    for (int i = 0; i < poses.Length; i++)
                        joints.Add((nodes[smr.Bones[i]], Mirror * poses[i] * Mirror));
                    skin.BindJoints(joints);
                    node.Skin = skin;
                }
            }
            else if (t.GetComponent<MeshFilter>() is { SharedMesh: { } fm })
            {
                mesh = fm; mats = t.GetComponent<MeshRenderer>()?.SharedMaterials ?? Array.Empty<Material>();
            }
            if (mesh is null) continue;
            // Needs node.Skin to be set already, as it decides whether joints and weights are
            // written. Later nodes with the same mesh point to the glTF mesh made here.
            if (!meshes.TryGetValue(mesh, out var gm)) meshes[mesh] = gm = WriteMesh(model, mesh, mats, materials, node.Skin is not null);
            node.Mesh = gm;
        }

        // Comes last because curves are matched to nodes by their path below the root.
        foreach (var clip in clips ?? Enumerable.Empty<AnimationClip>()) WriteClip(model, clip, root.Transform, nodes);
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Makes the parent's node before its children's, since a child node is created through its
    /// parent. Scale is copied unchanged: mirroring X on both sides of an axis-aligned scale
    /// cancels out.
    /// </summary>
    private static void AddNode(Transform t, Node? parent, SharpGLTF.Schema2.Scene scene, Dictionary<Transform, Node> nodes)
    {
        var node = parent is null ? scene.CreateNode(t.SceneObject.Name) : parent.CreateNode(t.SceneObject.Name);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(t.LocalScale, MirrorQ(t.LocalRotation), MirrorV(t.LocalPosition));
        nodes[t] = node;
        foreach (var c in t.Children) AddNode(c, node, scene, nodes);
    }

    private static GltfMesh WriteMesh(ModelRoot model, Mesh mesh, Material[] mats, Dictionary<Material, SharpGLTF.Schema2.Material> cache, bool skinned)
    {
        var gm = model.CreateMesh(mesh.Name);
        // glTF requires minimum and maximum values on position accessors, hence the bounds here
        // and on the blend shape positions below.
        var pos = Vec3(model, mesh.Vertices.Select(MirrorV).ToArray(), bounds: true);
        // Normals, and likewise texture coordinates, colours and weights, are written when there
        // is one per vertex; a primitive's accessors must all have the same count.
        var nrm = mesh.Normals is { } n && n.Length == mesh.VertexCount ? Vec3(model, n.Select(MirrorV).ToArray()) : null;
        var uv = mesh.Uv is { } u && u.Length == mesh.VertexCount ? Floats(model, MemoryMarshal.Cast<Vector2, float>(u.AsSpan()).ToArray(), u.Length, DimensionType.VEC2) : null;
        var col = mesh.Colors is { } c && c.Length == mesh.VertexCount ? Floats(model, c.SelectMany(x => new[] { x.R, x.G, x.B, x.A }).ToArray(), c.Length, DimensionType.VEC4) : null;
        Accessor? joints = null, weights = null;
        if (skinned && mesh.BoneWeights is { } bw && bw.Length == mesh.VertexCount)
        {
            // Four bone slots per vertex, laid out flat: slot 1 of vertex 2 lands at 2 * 4 + 1 = 9
            // in both arrays.
            var j = new ushort[bw.Length * 4];
            var w = new float[bw.Length * 4];
            for (int i = 0; i < bw.Length; i++)
            {
                var b = bw[i];
                j[i * 4] = (ushort)b.Bone0; j[i * 4 + 1] = (ushort)b.Bone1; j[i * 4 + 2] = (ushort)b.Bone2; j[i * 4 + 3] = (ushort)b.Bone3;
                w[i * 4] = b.Weight0; w[i * 4 + 1] = b.Weight1; w[i * 4 + 2] = b.Weight2; w[i * 4 + 3] = b.Weight3;
            }
            var jb = model.UseBufferView(MemoryMarshal.AsBytes(j.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
            joints = model.CreateAccessor("JOINTS_0");
            // Joints stay plain integers (normalised is false), because they are indices into the
            // skin's joint list.
            joints.SetVertexData(jb, 0, bw.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            weights = Floats(model, w, bw.Length, DimensionType.VEC4);
        }
        // The engine's shapes list the moved vertices, while these accessors hold one delta per
        // vertex. A shape with Indices { 5 } on an 8-vertex mesh becomes 8 deltas, zero except at
        // 5. Without DeltaNormals the normal deltas stay zero.
        var shapes = mesh.BlendShapes.Select(s =>
        {
            var dp = new Vector3[mesh.VertexCount];
            var dn = new Vector3[mesh.VertexCount];
            for (int k = 0; k < s.Indices.Length; k++)
            {
                dp[s.Indices[k]] = MirrorV(s.DeltaPositions[k]);
                if (s.DeltaNormals is { } d) dn[s.Indices[k]] = MirrorV(d[k]);
            }
            return (Pos: Vec3(model, dp, bounds: true), Nrm: Vec3(model, dn));
        }).ToList();

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.GetSubMesh(s);
            var prim = gm.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", pos);
            if (nrm is not null) prim.SetVertexAccessor("NORMAL", nrm);
            if (uv is not null) prim.SetVertexAccessor("TEXCOORD_0", uv);
            if (col is not null) prim.SetVertexAccessor("COLOR_0", col);
            if (joints is not null) { prim.SetVertexAccessor("JOINTS_0", joints); prim.SetVertexAccessor("WEIGHTS_0", weights!); }
            // The indices already count from the start of the shared vertex arrays, so a sub-mesh
            // is a plain slice: IndexStart 6 and IndexCount 3 give the one triangle at 6 to 8.
            var idx = mesh.Triangles.AsSpan(sub.IndexStart, sub.IndexCount).ToArray().Select(i => (uint)i).ToArray();
            var ib = model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var ia = model.CreateAccessor("indices");
            ia.SetIndexData(ib, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            // Every primitive gets the full list of targets, as glTF demands the same number and
            // order across a mesh.
            for (int t = 0; t < shapes.Count; t++)
                prim.SetMorphTargetAccessors(t, new Dictionary<string, Accessor> { ["POSITION"] = shapes[t].Pos, ["NORMAL"] = shapes[t].Nrm });
            // With fewer materials than sub-meshes the last one repeats: 3 sub-meshes and 2
            // materials use 0, 1, 1.
            var mat = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
            if (mat is not null) prim.Material = MaterialFor(model, mat, cache);
        }
        if (shapes.Count > 0)
        {
            // One zero weight per target, so the shapes start at rest. glTF has no field for
            // target names; the extras array holds them in target order, where the importer's
            // TargetNames looks.
            gm.SetMorphWeights(new float[shapes.Count]);
            gm.Extras = new JsonObject { ["targetNames"] = new JsonArray(mesh.BlendShapes.Select(b => (JsonNode)JsonValue.Create(b.Name)!).ToArray()) };
        }
        return gm;
    }

    /// <summary>
    /// Makes the material on first use and hands back the cached one afterwards. The channels
    /// looked up below exist once InitializePBRMetallicRoughness has run.
    /// </summary>
    private static SharpGLTF.Schema2.Material MaterialFor(ModelRoot model, Material mat, Dictionary<Material, SharpGLTF.Schema2.Material> cache)
    {
        if (cache.TryGetValue(mat, out var m)) return m;
        m = model.CreateMaterial(mat.Name);
        m.InitializePBRMetallicRoughness();
        if (m.FindChannel("BaseColor") is { } ch)
        {
            ch.Color = new Vector4(mat.BaseColor.R, mat.BaseColor.G, mat.BaseColor.B, mat.BaseColor.A);
            if (mat.MainTexture is { } tex && Png(tex) is { } png)
            {
                var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(png));
                ch.SetTexture(0, model.UseTexture(image, model.UseTextureSampler(TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                    TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR)));
            }
        }
        // glTF's default for both factors is 1, which would show as metal; these values give a
        // fairly rough non-metal.
        if (m.FindChannel("MetallicRoughness") is { } mr) { mr.SetFactor("MetallicFactor", 0f); mr.SetFactor("RoughnessFactor", 0.8f); }
        m.DoubleSided = mat.DoubleSided;
        if (mat.Transparent) m.Alpha = AlphaMode.BLEND;
        cache[mat] = m;
        return m;
    }

    /// <summary>A texture as PNG bytes: a file's bytes as they are, pixels made in code encoded; null if neither.</summary>
    private static byte[]? Png(Texture tex)
    {
        // A texture with a path is settled here: if the file is missing or not named .png the
        // result is null, and the material keeps its colour without a texture.
        if (tex.Path is { } path) return path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && File.Exists(path) ? File.ReadAllBytes(path) : null;
        if (tex.Pixels is not { } px) return null;
        return Platform.ImageCodecs.Require("a glTF texture").EncodePng(tex.Width, tex.Height, px);
    }

    /// <summary>
    /// Views the vectors as packed floats; the count passed on is in vectors, so 3 vectors make 9
    /// floats with count 3.
    /// </summary>
    private static Accessor Vec3(ModelRoot model, Vector3[] data, bool bounds = false)
    {
        var a = Floats(model, MemoryMarshal.Cast<Vector3, float>(data.AsSpan()).ToArray(), data.Length, DimensionType.VEC3);
        if (bounds) a.UpdateBounds();
        return a;
    }

    /// <summary>
    /// Copies the data into a buffer view of its own, tightly packed from offset 0. The count is in
    /// elements of the given dimension, not in floats.
    /// </summary>
    private static Accessor Floats(ModelRoot model, float[] data, int count, DimensionType dim)
    {
        var bv = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(bv, 0, count, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }

    private static void WriteClip(ModelRoot model, AnimationClip clip, Transform root, Dictionary<Transform, Node> nodes)
    {
        var anim = model.CreateAnimation(clip.Name);
        foreach (var curve in clip.Curves)
        {
            // Skips a curve whose path finds nothing, or finds a transform without a node, such as
            // the root.
            if (root.Find(curve.Path) is not { } t || !nodes.TryGetValue(t, out var node)) continue;
            bool linear = curve.Interpolation == CurveInterpolation.Linear;
            switch (curve.Property)
            {
                case CurveProperty.Position:
                    anim.CreateTranslationChannel(node, Keys(curve, v => MirrorV(new Vector3(v.X, v.Y, v.Z))), linear);
                    break;
                case CurveProperty.Scale:
                    anim.CreateScaleChannel(node, Keys(curve, v => new Vector3(v.X, v.Y, v.Z)), linear);
                    break;
                // Any property other than position and scale is taken as a rotation, with the
                // quaternion in X, Y, Z, W.
                default:
                    anim.CreateRotationChannel(node, Keys(curve, v => MirrorQ(new Quaternion(v.X, v.Y, v.Z, v.W))), linear);
                    break;
            }
        }
        foreach (var curve in clip.BlendShapeCurves)
        {
            if (root.Find(curve.Path) is not { } t || !nodes.TryGetValue(t, out var node)) continue;
            var keys = new Dictionary<float, float[]>();
            // Engine weights run to 100 and glTF's to 1, so 50 is written as 0.5. MakeClip in the
            // importer multiplies by 100 again.
            for (int i = 0; i < curve.Times.Length; i++) keys[curve.Times[i]] = curve.Weights[i].Select(w => w / 100f).ToArray();
            anim.CreateMorphChannel(node, keys, curve.ShapeCount, curve.Interpolation == CurveInterpolation.Linear);
        }
    }

    /// <summary>
    /// Pairs Times[i] with Values[i]. Keys are held by time, so when two share a time the later one
    /// wins.
    /// </summary>
    private static Dictionary<float, T> Keys<T>(TransformCurve c, Func<Vector4, T> f)
    {
        var d = new Dictionary<float, T>();
        for (int i = 0; i < c.Times.Length; i++) d[c.Times[i]] = f(c.Values[i]);
        return d;
    }

    private static Vector3 MirrorV(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring X keeps a turn about X and reverses turns about Y and Z: 90 degrees about Y, (0,
    /// 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    private static Quaternion MirrorQ(Quaternion q) => Quaternion.Normalize(new Quaternion(q.X, -q.Y, -q.Z, q.W));
}
