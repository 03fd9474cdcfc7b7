/*
 * Turns the bytes of a .glb into engine objects in two steps, so that the heavy work can leave the
 * main thread. Read parses the file with SharpGLTF and runs Builder.Prepare, which walks the
 * nodes, fills the mesh, material, texture and path caches and then makes the clips. The returned
 * GltfDocument holds Builder.Build, which creates the scene objects and attaches what the caches
 * hold. Prepare must come first, because Build takes its clips from it and expects to find the
 * meshes made. Load does both steps in a row.
 */
using System.Numerics;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Rendering;
using Material = Orbisvale.Engine.Rendering.Material;
using Mesh = Orbisvale.Engine.Rendering.Mesh;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfAnimation = SharpGLTF.Schema2.Animation;
using Texture = Orbisvale.Engine.Texture;

namespace Orbisvale.Engine.Gltf;

/// <summary>
/// Reads a glTF 2.0 binary (.glb) into a template: one scene object per node (names kept, unnamed nodes
/// called "Node N"), a <see cref="MeshRenderer"/> or a <see cref="SkinnedMeshRenderer"/> (bones are the node
/// objects, blend shapes named by the mesh's extras.targetNames) per mesh node, materials with base colour,
/// vertex colours and texture, and one <see cref="AnimationClip"/> per animation, with an <see cref="Animator"/>
/// on the root whose controller has a state per clip. glTF is right-handed and
/// the engine left-handed: X is mirrored (positions, normals, rotations, bind matrices), which keeps faces
/// counter-clockwise on screen. Cubic-spline keys are read as linear through their values.
/// </summary>
public static class GltfImporter
{
    /// <summary>
    /// Applied on both sides of an inverse bind matrix, it restates the matrix in the engine's
    /// mirrored space; the exporter does the same in the other direction.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>
    /// Runs both halves on the calling thread, so the main-thread rule of GltfDocument.Build
    /// applies to the whole call.
    /// </summary>
    public static GltfModel Load(string path) => Read(path).Build();

    /// <summary>Reads a .glb from memory. Throws <see cref="InvalidDataException"/> when it is not valid glTF.</summary>
    public static GltfModel Load(byte[] glb, string name = "Model") => Read(glb, name).Build();

    /// <summary>
    /// The costly half of <see cref="Load(string)"/>, safe on any thread: parses the file and makes its meshes,
    /// materials, textures and clips. <see cref="GltfDocument.Build"/> then makes the scene objects on the main thread.
    /// </summary>
    public static GltfDocument Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var bytes = File.ReadAllBytes(path);
        // The file name without its extension names the model: "props/barrel.glb" gives "barrel".
        return Read(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Parses and prepares on the calling thread. The name goes to the template's root object and
    /// into the error message.
    /// </summary>
    public static GltfDocument Read(byte[] glb, string name = "Model")
    {
        ArgumentNullException.ThrowIfNull(glb);
        ModelRoot model;
        try
        {
            // TryFix lets the library repair what it can instead of refusing the file on every
            // validation problem.
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the parser throws reaches the caller as one exception type, with the cause
            // kept inside; running out of memory passes through as it is.
            throw new InvalidDataException($"{name} is not a readable glTF binary: {Short(e.Message)}", e);
        }
        var builder = new Builder(model, name);
        builder.Prepare();
        // The delegate keeps the builder, and with it the parsed model and the caches, alive until
        // the document is built.
        return new GltfDocument(builder.Build);
    }

    /// <summary>
    /// Holds the state of one import. Prepare fills all the caches but _objects, which Build fills;
    /// the lookup methods MeshFor, MaterialFor and TextureFor serve both, making a thing on first
    /// request and returning the same instance after that.
    /// </summary>
    private sealed class Builder
    {
        private readonly ModelRoot _model;
        private readonly string _name;
        private readonly Dictionary<Node, SceneObject> _objects = new();
        /// <summary>
        /// The skin is part of the key because bind poses are stored on the engine's mesh: one glTF
        /// mesh under two skins becomes two meshes. -1 stands for no skin.
        /// </summary>
        private readonly Dictionary<(int Mesh, int Skin), Mesh> _meshes = new();
        private readonly Dictionary<int, Material> _materials = new();
        /// <summary>
        /// A null value records a texture that gave no usable image, so it is not decoded again.
        /// </summary>
        private readonly Dictionary<int, Texture?> _textures = new();
        /// <summary>
        /// The path of each visited node below the root, such as "Hips/Spine". Clips use it to
        /// address their targets, and a node missing here is not part of the built scene.
        /// </summary>
        private readonly Dictionary<Node, string> _paths = new();
        private List<AnimationClip> _clips = new();
        private SceneObject _root = null!;

        public Builder(ModelRoot model, string name)
        {
            _model = model;
            _name = name;
        }

        /// <summary>
        /// Takes the default scene, else the first one, else the nodes without a parent when the
        /// file has no scenes. Prepare and Build both start here, so they cover the same nodes.
        /// </summary>
        private IEnumerable<Node> Roots()
        {
            var scene = _model.DefaultScene ?? _model.LogicalScenes.FirstOrDefault();
            return scene?.VisualChildren ?? _model.LogicalNodes.Where(n => n.VisualParent is null);
        }

        // Everything but the scene objects: meshes, materials, textures and clips, for the nodes that are built.
        public void Prepare()
        {
            // A stack hands out the last item pushed, so roots and children are pushed in reverse
            // to be visited in file order: A and B go in as B, A and A comes out first.
            var stack = new Stack<(Node Node, string Path)>(Roots().Reverse().Select(n => (n, NameOf(n))));
            while (stack.Count > 0)
            {
                var (node, path) = stack.Pop();
                // A node seen before is skipped together with its children.
                if (!_paths.TryAdd(node, path)) continue;
                if (node.Mesh is not null)
                {
                    // The results are dropped on purpose: the calls fill the caches, so that Build
                    // finds the meshes and materials ready.
                    MeshFor(node.Mesh, node.Skin);
                    foreach (var p in node.Mesh.Primitives.Where(IsTriangles)) MaterialFor(p.Material);
                }
                foreach (var c in node.VisualChildren.Reverse()) stack.Push((c, path + "/" + NameOf(c)));
            }
            // Needs the finished _paths, so it follows the walk. ToList makes the clips here and
            // now, rather than when Build reads them.
            _clips = _model.LogicalAnimations.Select(MakeClip).ToList();
        }

        public GltfModel Build()
        {
            _root = SceneObject.CreateTemplate(_name);
            // All objects are made before any mesh is attached, since a skin may name joints that
            // come later in the tree.
            foreach (var n in Roots()) MakeNode(n, _root.Transform);
            foreach (var (node, obj) in _objects.ToArray())
                if (node.Mesh is not null) AttachMesh(node, obj);
            // A body with clips comes ready to play them: one state per clip, starting in "Idle" if it has one.
            if (_clips.Count > 0) _root.AddComponent<Animator>().Controller = AnimatorController.FromClips(_clips);
            return new GltfModel(_root, _clips, _meshes.Values.Distinct().ToList());
        }

        /// <summary>
        /// Both the object names and the curve paths come from here. If the two differed, clips
        /// would no longer find their targets.
        /// </summary>
        private static string NameOf(Node node) => string.IsNullOrEmpty(node.Name) ? $"Node {node.LogicalIndex}" : node.Name;

        /// <summary>
        /// Creates the object under its parent, then its children. The position is taken from the
        /// composed matrix, so nodes stored as a matrix and nodes stored as separate parts go the
        /// same way. Scale needs no mirroring.
        /// </summary>
        private void MakeNode(Node node, Transform parent)
        {
            var obj = new SceneObject(NameOf(node), parent);
            var t = node.LocalTransform;
            var m = t.Matrix;
            Matrix4x4.Decompose(m, out var scale, out var rot, out var pos);
            obj.Transform.LocalPosition = MirrorV(pos);
            obj.Transform.LocalRotation = MirrorQ(rot);
            obj.Transform.LocalScale = scale;
            _objects[node] = obj;
            foreach (var c in node.VisualChildren) MakeNode(c, obj.Transform);
        }

        /// <summary>
        /// Expects _objects to be complete. The mesh and materials normally come straight from the
        /// caches that Prepare filled.
        /// </summary>
        private void AttachMesh(Node node, SceneObject obj)
        {
            var skin = node.Skin;
            var mesh = MeshFor(node.Mesh, skin);
            // Uses the same filter and order as MeshFor, which makes one sub-mesh per primitive
            // with positions, so material i belongs to sub-mesh i.
            var materials = node.Mesh.Primitives.Where(IsTriangles).Select(p => MaterialFor(p.Material)).ToArray();
            // Blend shapes need the skinned renderer even without a skin, because the weights are
            // set on it.
            if (skin is not null || mesh.BlendShapeCount > 0)
            {
                var smr = obj.AddComponent<SkinnedMeshRenderer>();
                smr.SharedMesh = mesh;
                smr.SharedMaterials = materials;
                if (skin is not null)
                {
                    // A joint outside the built scene falls back to the mesh's own transform.
                    // Dropping it would shift the later bones away from their bind poses and
                    // vertex indices.
                    smr.Bones = skin.Joints.Select(j => _objects.TryGetValue(j, out var o) ? o.Transform : obj.Transform).ToArray();
                    // The skeleton is optional in glTF; without a usable one the first bone
                    // serves, or null if there are no bones.
                    smr.RootBone = skin.Skeleton is { } sk && _objects.TryGetValue(sk, out var so) ? so.Transform : smr.Bones.FirstOrDefault();
                }
                // Weights on the node take precedence over the mesh's defaults. They are scaled
                // from glTF's 0 to 1 to the engine's 0 to 100, so 0.25 is set as 25.
                var weights = node.MorphWeights is { Count: > 0 } nw ? nw : node.Mesh.MorphWeights;
                if (weights is not null)
                    for (int i = 0; i < Math.Min(weights.Count, mesh.BlendShapeCount); i++) smr.SetBlendShapeWeight(i, weights[i] * 100f);
            }
            else
            {
                obj.AddComponent<MeshFilter>().SharedMesh = mesh;
                obj.AddComponent<MeshRenderer>().SharedMaterials = materials;
            }
        }

        /// <summary>
        /// Points and lines are left out. Strips and fans pass because GetTriangleIndices unrolls
        /// them into single triangles; a strip of 4 vertices gives 2.
        /// </summary>
        private static bool IsTriangles(MeshPrimitive p) =>
            p.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN;

        /// <summary>
        /// Joins all triangle primitives of a glTF mesh into one vertex array with a sub-mesh each.
        /// The per-vertex lists must stay equally long, so a primitive that lacks an attribute adds
        /// filler values for its vertices.
        /// </summary>
        private Mesh MeshFor(GltfMesh gm, Skin? skin)
        {
            var key = (gm.LogicalIndex, skin?.LogicalIndex ?? -1);
            if (_meshes.TryGetValue(key, out var cached)) return cached;

            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var colors = new List<Color>();
            var weights = new List<BoneWeight>();
            var triangles = new List<int>();
            var mesh = new Mesh { Name = string.IsNullOrEmpty(gm.Name) ? $"Mesh {gm.LogicalIndex}" : gm.Name };
            bool anyColors = false, anyNormals = true;
            var prims = gm.Primitives.Where(IsTriangles).ToList();
            // Primitives may differ in their number of targets; the largest decides, and one with
            // fewer adds nothing to the rest.
            int targetCount = prims.Count == 0 ? 0 : prims.Max(p => p.MorphTargetsCount);
            var targetIdx = Enumerable.Range(0, targetCount).Select(_ => new List<int>()).ToArray();
            var targetPos = Enumerable.Range(0, targetCount).Select(_ => new List<Vector3>()).ToArray();
            var targetNrm = Enumerable.Range(0, targetCount).Select(_ => new List<Vector3>()).ToArray();

            foreach (var p in prims)
            {
                var posAcc = p.GetVertexAccessor("POSITION");
                if (posAcc is null) continue;
                // Indices in the file count from the start of their primitive. After a first
                // primitive of 100 vertices, index 5 of the second becomes 105.
                int baseVertex = positions.Count;
                var pos = posAcc.AsVector3Array();
                int count = pos.Count;
                if (baseVertex + count > Mesh.MaxVertices)
                    throw new InvalidDataException($"mesh {mesh.Name} has more than {Mesh.MaxVertices} vertices; split it in the file");
                foreach (var v in pos) positions.Add(MirrorV(v));

                var nAcc = p.GetVertexAccessor("NORMAL");
                // Despite its name, anyNormals stays true only while every primitive so far had
                // normals. One without them gets filler here and triggers RecalculateNormals on
                // the mesh below.
                if (nAcc is not null) foreach (var v in nAcc.AsVector3Array()) normals.Add(MirrorV(v));
                else { anyNormals = false; for (int i = 0; i < count; i++) normals.Add(Vector3.UnitY); }

                var uvAcc = p.GetVertexAccessor("TEXCOORD_0");
                if (uvAcc is not null) foreach (var v in uvAcc.AsVector2Array()) uvs.Add(v);
                else for (int i = 0; i < count; i++) uvs.Add(Vector2.Zero);

                var cAcc = p.GetVertexAccessor("COLOR_0");
                // White leaves the base colour unchanged for primitives without vertex colours. If
                // no primitive has any, the list is dropped and Colors stays null.
                if (cAcc is not null) { anyColors = true; foreach (var c in cAcc.AsColorArray(1f)) colors.Add(new Color(c.X, c.Y, c.Z, c.W)); }
                else for (int i = 0; i < count; i++) colors.Add(Color.White);

                var jAcc = p.GetVertexAccessor("JOINTS_0");
                var wAcc = p.GetVertexAccessor("WEIGHTS_0");
                if (skin is not null && jAcc is not null && wAcc is not null)
                {
                    var js = jAcc.AsVector4Array(); var ws = wAcc.AsVector4Array();
                    int maxJoint = skin.JointsCount - 1;
                    for (int i = 0; i < count; i++) weights.Add(Normalise(js[i], ws[i], maxJoint));
                }
                else
                {
                    // Full weight on bone 0 as filler. Without a skin the weights are not stored
                    // on the mesh at all.
                    for (int i = 0; i < count; i++) weights.Add(new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0));
                }

                var start = triangles.Count;
                foreach (var (a, b, c) in p.GetTriangleIndices())
                {
                    // Checked against this primitive's own count before the offset is added;
                    // otherwise a bad index could quietly pick a vertex of the next primitive.
                    if (a >= count || b >= count || c >= count) throw new InvalidDataException($"mesh {mesh.Name} has an index outside its vertices");
                    triangles.Add(baseVertex + a); triangles.Add(baseVertex + b); triangles.Add(baseVertex + c);
                }
                // Covers the indices just added: primitives with 12 and 6 indices give (0, 12) and
                // (12, 6).
                mesh.SubMeshes.Add(new SubMesh(start, triangles.Count - start));

                for (int t = 0; t < p.MorphTargetsCount; t++)
                {
                    var acc = p.GetMorphTargetAccessors(t);
                    var dp = acc.TryGetValue("POSITION", out var pa) ? pa.AsVector3Array() : null;
                    var dn = acc.TryGetValue("NORMAL", out var na) ? na.AsVector3Array() : null;
                    for (int i = 0; i < count; i++)
                    {
                        var d = dp is null ? Vector3.Zero : MirrorV(dp[i]);
                        var e = dn is null ? Vector3.Zero : MirrorV(dn[i]);
                        // Keeps just the vertices that the shape moves or whose normal it changes,
                        // which is the sparse form BlendShape takes. The three target lists grow
                        // together, so entry k of each describes the same vertex.
                        if (d == Vector3.Zero && e == Vector3.Zero) continue;
                        targetIdx[t].Add(baseVertex + i);
                        targetPos[t].Add(d);
                        targetNrm[t].Add(e);
                    }
                }
            }

            mesh.Vertices = positions.ToArray();
            mesh.Normals = normals.ToArray();
            mesh.Uv = uvs.ToArray();
            mesh.Colors = anyColors ? colors.ToArray() : null;
            mesh.Triangles = triangles.ToArray();
            if (!anyNormals) mesh.RecalculateNormals();
            if (skin is not null)
            {
                mesh.BoneWeights = weights.ToArray();
                mesh.BindPoses = skin.InverseBindMatrices.Select(m => Mirror * m * Mirror).ToArray();
            }
            var names = TargetNames(gm, targetCount);
            for (int t = 0; t < targetCount; t++)
                mesh.AddBlendShape(new BlendShape(names[t], targetIdx[t].ToArray(), targetPos[t].ToArray(), targetNrm[t].ToArray()));
            _meshes[key] = mesh;
            return mesh;
        }

        /// <summary>
        /// Scales the weights to a sum of 1: (2, 1, 1, 0) becomes (0.5, 0.25, 0.25, 0). Joint
        /// numbers are clamped to the skin, so with 4 joints a 7 becomes 3.
        /// </summary>
        private static BoneWeight Normalise(Vector4 j, Vector4 w, int maxJoint)
        {
            // The inner Max covers a skin without joints, where maxJoint is -1 and Clamp would
            // throw on a maximum below its minimum.
            int J(float f) => Math.Clamp((int)f, 0, Math.Max(0, maxJoint));
            float sum = w.X + w.Y + w.Z + w.W;
            // Written as a negated comparison so that a NaN sum is caught as well as a zero one;
            // the vertex then follows its first joint alone.
            if (!(sum > 1e-8f)) return new BoneWeight(J(j.X), 0, 0, 0, 1, 0, 0, 0);
            return new BoneWeight(J(j.X), J(j.Y), J(j.Z), J(j.W), w.X / sum, w.Y / sum, w.Z / sum, w.W / sum);
        }

        /// <summary>
        /// Returns exactly count names. With 3 targets and the names "Smile" and "", the result is
        /// "Smile", "Shape 1", "Shape 2".
        /// </summary>
        private static string[] TargetNames(GltfMesh gm, int count)
        {
            var names = new string[count];
            try
            {
                // Extras are free-form JSON. A value of the wrong kind throws and ends the
                // reading; names already read stay and the rest get the numbered fallback.
                if (gm.Extras?["targetNames"] is System.Text.Json.Nodes.JsonArray arr)
                    for (int i = 0; i < Math.Min(count, arr.Count); i++) names[i] = arr[i]?.GetValue<string>() ?? "";
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { }
            for (int i = 0; i < count; i++) if (string.IsNullOrEmpty(names[i])) names[i] = $"Shape {i}";
            return names;
        }

        /// <summary>
        /// Primitives without a material share one default, kept under the key -1.
        /// </summary>
        private Material MaterialFor(GltfMaterial? gm)
        {
            int key = gm?.LogicalIndex ?? -1;
            if (_materials.TryGetValue(key, out var m)) return m;
            m = new Material(gm?.Name ?? "Default");
            if (gm is not null)
            {
                var ch = gm.FindChannel("BaseColor");
                if (ch is { } c)
                {
                    var col = c.Color;
                    m.BaseColor = new Color(col.X, col.Y, col.Z, col.W);
                    if (c.Texture is { } tex) m.MainTexture = TextureFor(tex);
                }
                m.DoubleSided = gm.DoubleSided;
                // Only blending counts as transparent; a material with alpha masking gets false
                // here.
                m.Transparent = gm.Alpha == AlphaMode.BLEND;
                m.Unlit = gm.Unlit;
            }
            _materials[key] = m;
            return m;
        }

        private Texture? TextureFor(SharpGLTF.Schema2.Texture tex)
        {
            if (_textures.TryGetValue(tex.LogicalIndex, out var t)) return t;
            t = null;
            // A texture without an image yields empty content, which leads to null, as do formats
            // other than PNG and JPEG and a failed decode.
            var img = tex.PrimaryImage?.Content ?? default;
            if (!img.IsEmpty && (img.IsPng || img.IsJpg))
            {
                var decoded = Platform.ImageCodecs.Require("a glTF texture").Decode(img.Content.ToArray(), img.IsPng ? ".png" : ".jpg");
                if (decoded is { Width: > 0 })
                    t = Texture.FromPixels(decoded.Width, decoded.Height, decoded.Rgba);
            }
            _textures[tex.LogicalIndex] = t;
            return t;
        }

        private AnimationClip MakeClip(GltfAnimation anim)
        {
            var clip = new AnimationClip(string.IsNullOrEmpty(anim.Name) ? $"Animation {anim.LogicalIndex}" : anim.Name, anim.Duration);
            foreach (var ch in anim.Channels)
            {
                // Channels aimed at nothing, or at a node that Prepare did not visit, are dropped,
                // as there is no object for them to move.
                if (ch.TargetNode is null || !_paths.TryGetValue(ch.TargetNode, out var path)) continue;
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                        if (ch.GetTranslationSampler() is { } ts) clip.Curves.Add(Vec(path, CurveProperty.Position, ts, v => MirrorV(v)));
                        break;
                    case PropertyPath.scale:
                        if (ch.GetScaleSampler() is { } ss) clip.Curves.Add(Vec(path, CurveProperty.Scale, ss, v => v));
                        break;
                    case PropertyPath.rotation:
                        if (ch.GetRotationSampler() is { } rs)
                        {
                            var keys = Keys(rs);
                            // Curve values are Vector4 for every property; a rotation fills all
                            // four parts, while Vec leaves the fourth at 0.
                            clip.Curves.Add(new TransformCurve(path, CurveProperty.Rotation, keys.Select(k => k.Item1).ToArray(),
                                keys.Select(k => { var q = MirrorQ(k.Item2); return new Vector4(q.X, q.Y, q.Z, q.W); }).ToArray(), Interp(rs)));
                        }
                        break;
                    case PropertyPath.weights:
                        if (ch.GetMorphSampler() is { } ms)
                        {
                            var keys = Keys(ms);
                            // Scaled by 100 like the renderer's weights in AttachMesh, with one
                            // array of shape weights per key.
                            clip.BlendShapeCurves.Add(new BlendShapeCurve(path, keys.Select(k => k.Item1).ToArray(),
                                keys.Select(k => k.Item2.Select(w => w * 100f).ToArray()).ToArray(), Interp(ms)));
                        }
                        break;
                }
            }
            return clip;
        }

        private static TransformCurve Vec(string path, CurveProperty prop, IAnimationSampler<Vector3> s, Func<Vector3, Vector3> f)
        {
            var keys = Keys(s);
            return new TransformCurve(path, prop, keys.Select(k => k.Item1).ToArray(), keys.Select(k => { var v = f(k.Item2); return new Vector4(v, 0); }).ToArray(), Interp(s));
        }

        /// <summary>
        /// A cubic key holds the incoming tangent, the value and the outgoing tangent; the inner
        /// Item2 picks the value. Step and linear samplers both come through GetLinearKeys.
        /// </summary>
        private static List<(float, T)> Keys<T>(IAnimationSampler<T> s) =>
            s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
                ? s.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2)).ToList()
                : s.GetLinearKeys().ToList();

        /// <summary>
        /// Cubic-spline samplers end up as Linear, in keeping with Keys, which drops their
        /// tangents.
        /// </summary>
        private static CurveInterpolation Interp<T>(IAnimationSampler<T> s) =>
            s.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear;
    }

    // The reader's messages run on with advice for the file's author: keep the first statement.
    private static string Short(string message)
    {
        // Takes the first line, cuts it before the generator note, and trims spaces and the final
        // full stop. Anything over 120 characters is cut to 120 plus an ellipsis.
        var m = message.Split('\n')[0];
        int cut = m.IndexOf("Model generated by", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        m = m.Trim().TrimEnd('.');
        return m.Length > 120 ? m[..120] + "…" : m;
    }

    private static Vector3 MirrorV(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Negating Y and Z mirrors the rotation along X, and doing it twice gives the first rotation
    /// back. Normalising removes rounding drift from the file's values.
    /// </summary>
    private static Quaternion MirrorQ(Quaternion q) => Quaternion.Normalize(new Quaternion(q.X, -q.Y, -q.Z, q.W));
}
