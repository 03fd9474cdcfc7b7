/*
 * Turns a BodyModel into the bytes of a GLB file. WriteBody drives the work: it makes the
 * materials in slot order, builds one node per joint, binds the skin, adds a mesh node for each
 * part, samples the clips into keyframes and has Save serialise the result. The ModelRoot is the
 * shared state, so nodes and materials must be in it before the meshes and clips that refer to
 * them by index. Joint numbers mean the same in the skeleton, the node array and the poses.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Orbisvale.Bodies;

/// <summary>Writes surfaces, skeletons and clips as glTF binary through SharpGLTF's schema layer.</summary>
public static class GlbWriter
{
    public const float ClipRate = 20f;

    public static Material CreateMaterial(ModelRoot model, string name, Vector3 colour, float roughness = 0.85f, Vector3? emissive = null, bool doubleSided = false)
    {
        var m = model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
#pragma warning disable CS0618 // Parameter is the plain way to set a factor without the Toolkit
        // The channel is a struct that refers back to its material, so setting a value on this
        // local copy changes the material itself.
        var baseColor = m.FindChannel("BaseColor")!.Value;
        baseColor.Parameter = new Vector4(colour, 1f);
        var mr = m.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0f);
        mr.SetFactor("RoughnessFactor", roughness);
        if (emissive is { } e)
        {
            var em = m.FindChannel("Emissive")!.Value;
            em.Parameter = new Vector4(e, 1f);
        }
#pragma warning restore CS0618
        m.DoubleSided = doubleSided;
        return m;
    }

    static Accessor Vec3(ModelRoot model, IReadOnlyList<Vector3> values, bool bounds)
    {
        var bytes = new byte[values.Count * 12];
        var span = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.AsSpan());
        for (int i = 0; i < values.Count; i++) { span[i * 3] = values[i].X; span[i * 3 + 1] = values[i].Y; span[i * 3 + 2] = values[i].Z; }
        var acc = model.CreateAccessor();
        acc.SetVertexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER), 0, values.Count, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        if (bounds) acc.UpdateBounds();
        return acc;
    }

    /// <summary>A morph target attribute: zeros, with only the vertices that move stored (sparse).</summary>
    static Accessor Sparse(ModelRoot model, IReadOnlyList<Vector3> deltas, float epsilon)
    {
        var acc = model.CreateAccessor();
        acc.SetZeros(deltas.Count, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        var moved = new SortedDictionary<int, Vector3>();
        // The test is per component, not by length: with epsilon 1e-6, (0, 2e-6, 0) is stored
        // while (5e-7, 5e-7, 5e-7) stays zero. Counting up also yields the ascending indices glTF
        // demands of sparse data.
        for (int i = 0; i < deltas.Count; i++)
            if (MathF.Abs(deltas[i].X) > epsilon || MathF.Abs(deltas[i].Y) > epsilon || MathF.Abs(deltas[i].Z) > epsilon) moved[i] = deltas[i];
        // glTF does not allow an empty sparse block, so a target that moves nothing here stays
        // plain zeros.
        if (moved.Count > 0) acc.CreateSparseData<Vector3>(new Dictionary<int, Vector3>(moved));
        acc.UpdateBounds();
        return acc;
    }

    /// <summary>
    /// Adds a mesh of one primitive per material. Joints and weights are written when the surface is
    /// skinned (<paramref name="skinned"/>); morph targets as sparse POSITION and NORMAL deltas.
    /// </summary>
    public static Mesh AddMesh(ModelRoot model, string name, Surface s, IReadOnlyList<Material> materials, bool skinned)
    {
        var mesh = model.CreateMesh(name);
        // Normals come from the whole surface before it is split, so a vertex used by two
        // materials gets the same normal in both primitives and the border shows no shading seam.
        var normals = s.Normals();
        var morphNormals = Enumerable.Range(0, s.MorphDeltas.Count).Select(t => s.MorphNormalDeltas(t, normals)).ToArray();
        foreach (var mat in s.Triangles.Select(t => t.Material).Distinct().OrderBy(m => m))
        {
            // map goes from surface vertex to local index, and order goes back. Triangles (12, 5,
            // 30) and (5, 12, 8) give indices 0, 1, 2, 1, 0, 3 and order 12, 5, 30, 8.
            var map = new Dictionary<int, int>();
            var order = new List<int>();
            var indices = new List<int>();
            foreach (var (a, b, c, m) in s.Triangles)
            {
                if (m != mat) continue;
                foreach (var v in new[] { a, b, c })
                {
                    if (!map.TryGetValue(v, out int local)) { local = order.Count; map[v] = local; order.Add(v); }
                    indices.Add(local);
                }
            }
            // With 65535 vertices the highest index is 65534, which keeps clear of 65535, the
            // value glTF reserves in 16-bit indices.
            if (order.Count > 65535) throw new InvalidOperationException($"{name}: {order.Count} vertices in one primitive");
            var prim = mesh.CreatePrimitive();
            prim.Material = materials[mat];
            prim.SetVertexAccessor("POSITION", Vec3(model, order.Select(i => s.Positions[i]).ToArray(), true));
            prim.SetVertexAccessor("NORMAL", Vec3(model, order.Select(i => normals[i]).ToArray(), false));
            if (skinned)
            {
                var jb = new byte[order.Count * 4];
                var wb = new byte[order.Count * 16];
                var wf = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(wb.AsSpan());
                for (int i = 0; i < order.Count; i++)
                {
                    var w = s.Skin[order[i]];
                    var js = new[] { w.J0, w.J1, w.J2, w.J3 };
                    var ws = new[] { w.W0, w.W1, w.W2, w.W3 };
                    // Weights 0.6, 0, 0.2, 0 give sum 0.8 and last 2, so slot 0 is stored as 0.75
                    // and slot 2 as the remaining 0.25. If no weight is positive, last stays 0 and
                    // the vertex hangs fully on joint 0.
                    float sum = 0; int last = 0;
                    for (int k = 0; k < 4; k++) if (ws[k] > 0) { sum += ws[k]; last = k; }
                    for (int k = 0; k < 4; k++)
                    {
                        // One byte per joint index means they must stay below 256; unused slots
                        // get joint 0, as glTF wants for zero weights.
                        jb[i * 4 + k] = ws[k] > 0 ? (byte)js[k] : (byte)0;
                        wf[i * 4 + k] = ws[k] > 0 ? ws[k] / sum : 0f;
                    }
                    // Exact unit sum in float: the last used weight takes the rest.
                    float rest = 1f;
                    for (int k = 0; k < 4; k++) if (k != last) rest -= wf[i * 4 + k];
                    wf[i * 4 + last] = rest;
                }
                var ja = model.CreateAccessor();
                ja.SetVertexData(model.UseBufferView(jb, 0, jb.Length, 0, BufferMode.ARRAY_BUFFER), 0, order.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
                prim.SetVertexAccessor("JOINTS_0", ja);
                var wa = model.CreateAccessor();
                wa.SetVertexData(model.UseBufferView(wb, 0, wb.Length, 0, BufferMode.ARRAY_BUFFER), 0, order.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.FLOAT, false));
                prim.SetVertexAccessor("WEIGHTS_0", wa);
            }
            bool small = order.Count <= 65535;
            var ib = new byte[indices.Count * (small ? 2 : 4)];
            for (int i = 0; i < indices.Count; i++)
                if (small) BitConverter.TryWriteBytes(ib.AsSpan(i * 2), (ushort)indices[i]);
                else BitConverter.TryWriteBytes(ib.AsSpan(i * 4), (uint)indices[i]);
            var ia = model.CreateAccessor();
            ia.SetIndexData(model.UseBufferView(ib, 0, ib.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, small ? IndexEncodingType.UNSIGNED_SHORT : IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            // glTF needs the same targets in each primitive of a mesh, because the weights are set
            // per mesh. Picking deltas through order matches them to the local vertex numbers.
            for (int t = 0; t < s.MorphDeltas.Count; t++)
            {
                var d = s.MorphDeltas[t]; var nd = morphNormals[t];
                prim.SetMorphTargetAccessors(t, new Dictionary<string, Accessor>
                {
                    ["POSITION"] = Sparse(model, order.Select(i => d[i]).ToArray(), 1e-6f),
                    ["NORMAL"] = Sparse(model, order.Select(i => nd[i]).ToArray(), 1e-4f),
                });
            }
        }
        if (s.MorphNames.Count > 0)
        {
            // Targets were counted from MorphDeltas but weights and names come from MorphNames, so
            // the two lists must run in parallel.
            mesh.SetMorphWeights(new float[s.MorphNames.Count]);
            mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(s.MorphNames.Select(n => (JsonNode)JsonValue.Create(n)!).ToArray()) };
        }
        return mesh;
    }

    public static byte[] WriteBody(BodyModel body)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(body.Look.Name);
        // The position in Names is the slot number that triangles carry, so Palette needs a colour
        // for each slot. A skirt is double-sided so that its inside is drawn too.
        var materials = Materials.Names.Select((n, i) => CreateMaterial(model, $"{body.Look.Name} {n}", body.Palette[i],
            i is Materials.Eye or Materials.Teeth ? 0.35f : i == Materials.EyeHighlight ? 0.2f : 0.85f,
            i == Materials.EyeHighlight ? new Vector3(0.6f) : null,
            doubleSided: i == Materials.Bottom && body.Look.Skirt)).ToArray();

        // Skeleton: the root joint at the scene root, every rest rotation identity.
        var sk = body.Skeleton;
        var nodes = new Node[sk.Joints.Count];
        // A parent must come before its children in Joints, since its node is looked up while the
        // array is still being filled.
        for (int i = 0; i < sk.Joints.Count; i++)
        {
            var j = sk.Joints[i];
            nodes[i] = j.Parent < 0 ? scene.CreateNode(j.Name) : nodes[j.Parent].CreateNode(j.Name);
            nodes[i].LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, sk.Local(i));
        }
        var skin = model.CreateSkin(body.Look.Name + "_Skin");
        // Binding uses each joint's current world transform, so the nodes must already be in their
        // rest places. The identity says that the vertices are in model space.
        skin.BindJoints(Matrix4x4.Identity, nodes);
        skin.Skeleton = nodes[0];

        // Meshes are children of the scene root (a skinned mesh ignores its parents' transforms).
        foreach (var (part, surface) in body.Parts)
        {
            var node = scene.CreateNode(part);
            node.Mesh = AddMesh(model, part, surface, materials, skinned: true);
            node.Skin = skin;
        }

        foreach (var clip in body.Clips) AddClip(model, nodes, clip);

        scene.Extras = new JsonObject
        {
            ["character"] = body.Look.Name,
            ["detail"] = body.Detail.Suffix,
            ["capsule"] = new JsonObject
            {
                ["radius"] = Round(body.CapsuleRadius),
                ["height"] = Round(body.CapsuleHeight),
                ["center"] = new JsonArray(0, Round(body.CapsuleHeight / 2f), 0),
            },
            ["eyeHeight"] = Round(body.EyeHeight),
            ["visemeFirstIndex"] = 0,
            ["visemes"] = new JsonArray(Viseme.WireOrder.Select(v => (JsonNode)JsonValue.Create(v.Name)!).ToArray()),
            ["pickUpReachTime"] = ClipLibrary.PickUpReachTime,
        };
        return Save(model);
    }

    /// <summary>
    /// Rounding as a double keeps float noise out of the JSON: 1.65f widened alone would be
    /// 1.649999976.
    /// </summary>
    static double Round(float v) => Math.Round(v, 3);

    static void AddClip(ModelRoot model, Node[] nodes, Clip clip)
    {
        int n = (int)MathF.Round(clip.Duration * ClipRate);
        // The last key sits exactly on the duration: 1.23 s rounds to 25 steps, with keys at 0,
        // 0.05 and so on to 1.2, then 1.23.
        var times = Enumerable.Range(0, n + 1).Select(i => i == n ? clip.Duration : i / ClipRate).ToArray();
        // A looping clip takes its last key from time 0, so the end matches the start and the loop
        // has no jump.
        var poses = times.Select(t => clip.PoseAt(clip.Loop && t >= clip.Duration ? 0f : t)).ToArray();
        var anim = model.CreateAnimation(clip.Name);
        // Joints that no sampled pose turns get no channel; one missing from only some poses is
        // keyed at identity there, its rest rotation.
        var moving = poses.SelectMany(p => p.Rotations.Keys).Distinct().OrderBy(j => j).ToArray();
        foreach (var j in moving)
        {
            var keys = new Dictionary<float, Quaternion>();
            Quaternion prev = Quaternion.Identity;
            for (int i = 0; i < times.Length; i++)
            {
                var q = poses[i].Rotations.TryGetValue(j, out var r) ? r : Quaternion.Identity;
                // q and -q are the same rotation, but blending between keys of opposite sign would
                // swing the long way round.
                if (Quaternion.Dot(q, prev) < 0) q = -q; // shortest way between keys
                keys[times[i]] = Quaternion.Normalize(q);
                prev = q;
            }
            anim.CreateRotationChannel(nodes[j], keys, true);
        }
        var root = new Dictionary<float, Vector3>();
        // The channel replaces the node's translation instead of adding to it, so the rest
        // position is added to each offset.
        for (int i = 0; i < times.Length; i++) root[times[i]] = nodes[0].LocalTransform.Translation + poses[i].RootOffset;
        anim.CreateTranslationChannel(nodes[0], root, true);
    }

    public static byte[] Save(ModelRoot model)
    {
        using var ms = new MemoryStream();
        // A GLB holds one binary chunk, so the separate buffers are merged. Strict validation
        // makes an invalid model throw instead of being written.
        model.WriteGLB(ms, new WriteSettings { MergeBuffers = true, Validation = SharpGLTF.Validation.ValidationMode.Strict });
        return ms.ToArray();
    }
}
