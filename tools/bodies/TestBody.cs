/*
 * Builds a small rigged figure in code and hands it out either as glTF binary bytes or as a model
 * read back from those bytes. Build lays out the bones first, since the ellipsoids, bind poses and
 * renderers refer to bones by their place in one name list. It then shapes the body and head, adds
 * the head's blend shapes, and calls Clips last, because curves address bones by their path in the
 * finished hierarchy. CreateGlb exports that scene and destroys it. Nothing is cached, so each
 * call builds the figure anew.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Gltf;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Bodies;

/// <summary>
/// A simple humanoid made in code for the 3D gallery (written beside the content as gallery/TestBody.glb)
/// and the benchmarks (the characters' own bodies are the rest of this tool's work): a 20-bone skeleton, a skinned body of rounded parts in vertex colours, a head
/// ("TestBody_Head") with mouth and eyelid blend shapes, eyes on their own bones, and the clips "Idle",
/// "Wave" and "Dance". It is written as glTF and read back, so what the gallery shows went through the
/// same importer as a downloaded body. Faces +Z, feet at y = 0, about 1.75 units tall.
/// </summary>
public static class TestBody
{
    /// <summary>
    /// Same names and order as the AddBlendShape calls in Build; a shape renamed, added or moved
    /// there has to change here too.
    /// </summary>
    public static readonly string[] ShapeNames = { "Mouth_Open", "Mouth_Smile", "Mouth_Round", "Eye_Blink_L", "Eye_Blink_R" };

    private static readonly Color Skin = new(0.93f, 0.76f, 0.65f);
    private static readonly Color Shirt = new(0.26f, 0.47f, 0.78f);
    private static readonly Color Trousers = new(0.21f, 0.23f, 0.31f);
    private static readonly Color Hair = new(0.28f, 0.17f, 0.11f);
    private static readonly Color Shoes = new(0.12f, 0.1f, 0.1f);
    private static readonly Color Lips = new(0.62f, 0.25f, 0.27f);

    /// <summary>The body as a .glb; <paramref name="detail"/> scales the vertex count (1 ≈ 9k vertices, 1.6 ≈ 15k).</summary>
    public static byte[] CreateGlb(float detail = 1f)
    {
        // The scene is needed only until the bytes exist, so the finally destroys it even when the
        // export throws.
        var (root, clips) = Build(detail);
        try { return GltfExporter.ToGlb(root, clips); }
        finally { EngineObject.DestroyImmediate(root); }
    }

    /// <summary>Where the gallery finds the body, under the content folder.</summary>
    public const string GalleryPath = "gallery/TestBody.glb";

    /// <summary>The body imported back from its .glb: a template to Instantiate.</summary>
    public static GltfModel Create(float detail = 1f) => GltfImporter.Load(CreateGlb(detail), "Test Body");

    /// <summary>
    /// Returns a live scene object that the caller owns and must destroy.
    /// </summary>
    private static (SceneObject Root, List<AnimationClip> Clips) Build(float detail)
    {
        var root = SceneObject.CreateTemplate("Test Body");
        var bones = new Dictionary<string, Transform>();
        // Takes a model-space position and stores the offset from the parent: Spine becomes 1.06 −
        // 0.95 = 0.11 above Hips. Plain subtraction is enough because no bone is given a rotation
        // or scale. The parent must have been added before, or the lookup throws.
        Transform Bone(string name, string? parent, Vector3 world)
        {
            var p = parent is null ? root.Transform : bones[parent];
            var o = new SceneObject(name, p);
            o.Transform.LocalPosition = world - (parent is null ? Vector3.Zero : WorldOf(bones[parent]));
            bones[name] = o.Transform;
            return o.Transform;
        }
        Bone("Hips", null, new(0, 0.95f, 0));
        Bone("Spine", "Hips", new(0, 1.06f, 0));
        Bone("Chest", "Spine", new(0, 1.24f, 0));
        Bone("Neck", "Chest", new(0, 1.44f, 0));
        Bone("Head", "Neck", new(0, 1.53f, 0));
        // The eye bones sit exactly at the eyeball centres used below, so turning one spins the
        // eyeball in place.
        Bone("LeftEye", "Head", new(-0.034f, 1.64f, 0.088f));
        Bone("RightEye", "Head", new(0.034f, 1.64f, 0.088f));
        // Left is negative x; the later loops over the sides rely on the same pairing.
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            Bone(side + "UpperArm", "Chest", new(0.2f * x, 1.40f, 0));
            Bone(side + "LowerArm", side + "UpperArm", new(0.2f * x, 1.13f, 0));
            Bone(side + "Hand", side + "LowerArm", new(0.2f * x, 0.87f, 0));
            Bone(side + "UpperLeg", "Hips", new(0.09f * x, 0.9f, 0));
            Bone(side + "LowerLeg", side + "UpperLeg", new(0.09f * x, 0.5f, 0));
            Bone(side + "Foot", side + "LowerLeg", new(0.09f * x, 0.08f, 0));
        }
        // A bone's place in this list is its index in the skin weights, the bind poses and the
        // renderers' bone arrays, so all must use this one order.
        var names = bones.Keys.ToList();
        int B(string n) => names.IndexOf(n);

        // Scales a segment count but keeps at least 6, so a low detail cannot collapse a part: 16
        // at 0.25 gives 4, raised to 6.
        int S(int n) => Math.Max(6, (int)MathF.Round(n * detail));
        var body = new BodyPartBuilder();
        body.Ellipsoid(new(0, 0.93f, 0), new(0.16f, 0.11f, 0.1f), S(28), S(16), _ => Trousers, B("Hips"));
        // The two heights bracket the joint between the two bones, here Chest at 1.24. The arms
        // (1.17 to 1.1, elbow at 1.13) and legs (0.55 to 0.48, knee at 0.5) do the same, so moving
        // a joint means moving its pair.
        body.Ellipsoid(new(0, 1.2f, 0), new(0.17f, 0.25f, 0.11f), S(40), S(28), _ => Shirt, B("Spine"), B("Chest"), 1.08f, 1.3f);
        body.Ellipsoid(new(0, 1.47f, 0), new(0.045f, 0.06f, 0.045f), S(16), S(10), _ => Skin, B("Neck"));
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            body.Ellipsoid(new(0.2f * x, 1.27f, 0), new(0.045f, 0.15f, 0.045f), S(18), S(16), _ => Shirt, B(side + "UpperArm"), B(side + "LowerArm"), 1.17f, 1.1f);
            body.Ellipsoid(new(0.2f * x, 1.0f, 0), new(0.04f, 0.14f, 0.04f), S(16), S(14), _ => Skin, B(side + "LowerArm"));
            body.Ellipsoid(new(0.2f * x, 0.83f, 0), new(0.035f, 0.055f, 0.025f), S(12), S(10), _ => Skin, B(side + "Hand"));
            body.Ellipsoid(new(0.09f * x, 0.7f, 0), new(0.07f, 0.22f, 0.07f), S(20), S(18), _ => Trousers, B(side + "UpperLeg"), B(side + "LowerLeg"), 0.55f, 0.48f);
            body.Ellipsoid(new(0.09f * x, 0.3f, 0), new(0.055f, 0.21f, 0.055f), S(18), S(16), _ => Trousers, B(side + "LowerLeg"));
            body.Ellipsoid(new(0.09f * x, 0.04f, 0.05f), new(0.05f, 0.04f, 0.11f), S(16), S(10), _ => Shoes, B(side + "Foot"));
            var eye = new Vector3(0.034f * x, 1.64f, 0.088f);
            body.Ellipsoid(eye, new(0.016f, 0.016f, 0.016f), S(14), S(10), p =>
            {
                // Runs from −1 at the back of the eyeball to 1 at the front, so the thresholds
                // paint rings around the forward axis.
                float f = (p.Z - eye.Z) / 0.016f;
                return f > 0.82f ? new Color(0.08f, 0.06f, 0.05f) : f > 0.6f ? new Color(0.3f, 0.5f, 0.72f) : new Color(0.96f, 0.96f, 0.94f);
            }, B(side + "Eye"));
        }

        var head = new BodyPartBuilder();
        var hc = new Vector3(0, 1.62f, 0);
        head.Ellipsoid(hc, new(0.095f, 0.12f, 0.105f), S(56), S(40), p =>
        {
            if (p.Y > 1.685f || (p.Z < -0.01f && p.Y > 1.57f)) return Hair;
            if (p.Z > 0.05f && MathF.Abs(p.X) < 0.033f && p.Y > 1.553f && p.Y < 1.567f) return Lips;
            return Skin;
        }, B("Head"));
        // Taken before the lids are added, so that Shape can stop here and no mouth shape drags
        // the eyelids along.
        int lidStart = head.Count;
        var lids = new List<(int Start, int End, Vector3 Center)>();
        // Eyelids: caps just outside each eyeball, over its top (open); a blink turns the cap down over its front.
        foreach (var x in new[] { -1f, 1f })
        {
            var c = new Vector3(0.034f * x, 1.64f, 0.088f);
            int s = head.Count;
            // The radius exceeds the eyeball's by 0.0018, which keeps the lid outside it.
            // Weighting to Head leaves the lid in place when the eye bone turns.
            head.Ellipsoid(c, new(0.0178f, 0.0178f, 0.0178f), S(16), S(8), _ => Skin, B("Head"), capAngle: 1.25f);
            lids.Add((s, head.Count, c));
        }
        var headMesh = head.ToMesh("TestBody_Head");
        var v = headMesh.Vertices;
        Vector3[] Shape(Func<Vector3, int, Vector3> f) { var d = new Vector3[v.Length]; for (int i = 0; i < lidStart; i++) d[i] = f(v[i], i); return d; }
        var mouth = new Vector3(0, 1.56f, 0.1f);
        // Falls linearly from 1 at the mouth's centre to 0 at distance r, and is 0 behind z =
        // 0.03: with r = 0.07, a vertex 0.035 away gets 0.5.
        float Near(Vector3 p, float r) => p.Z < 0.03f ? 0f : Math.Clamp(1f - Vector3.Distance(p, mouth) / r, 0f, 1f);
        // Only vertices below 1.561 drop, so the upper lip stays where it is.
        headMesh.AddBlendShape("Mouth_Open", Shape((p, _) => p.Y < 1.561f ? new Vector3(0, -0.028f * Smooth(Near(p, 0.07f)), -0.006f * Smooth(Near(p, 0.07f))) : Vector3.Zero));
        headMesh.AddBlendShape("Mouth_Smile", Shape((p, _) =>
        {
            // Peaks at the mouth corners (|x| = 0.03, y = 1.56) and fades to 0 within 0.025, so
            // the middle of the lips stays still. At x = 0.04, y = 1.56 it is 1 − 0.01 / 0.025 =
            // 0.6, which Smooth makes 0.648.
            float corner = Math.Clamp(1f - MathF.Abs(MathF.Abs(p.X) - 0.03f) / 0.025f, 0, 1) * Math.Clamp(1f - MathF.Abs(p.Y - 1.56f) / 0.025f, 0, 1) * (p.Z > 0.05f ? 1 : 0);
            return new Vector3(MathF.Sign(p.X) * 0.006f, 0.01f, -0.002f) * Smooth(corner);
        }));
        headMesh.AddBlendShape("Mouth_Round", Shape((p, _) => { float w = Smooth(Near(p, 0.05f)); return new Vector3(-p.X * 0.45f, 0, 0.01f) * w; }));
        foreach (var (shape, lid) in new[] { ("Eye_Blink_L", lids[0]), ("Eye_Blink_R", lids[1]) })
        {
            var d = new Vector3[v.Length];
            // Closed: the cap turned 100° about the eye's sideways axis, its rim now below the eye's middle.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 100f * MathF.PI / 180f);
            var n = new Vector3[v.Length];
            var normals = headMesh.Normals!;
            for (int i = lid.Start; i < lid.End; i++)
            {
                // Shapes store offsets from rest, hence the subtraction. The turn takes the cap's
                // top from (0, 1, 0) to about (0, −0.17, 0.98), the front of the eye.
                d[i] = lid.Center + Vector3.Transform(v[i] - lid.Center, turn) - v[i];
                n[i] = Vector3.Transform(normals[i], turn) - normals[i];   // so the closed lid is lit as it faces
            }
            headMesh.AddBlendShape(shape, d, n);
        }

        // The inverse of an unrotated, unscaled rest matrix is just the negated position, so this
        // must run while the bones are still at rest.
        var bindPoses = names.Select(n => Matrix4x4.CreateTranslation(-WorldOf(bones[n]))).ToArray();
        // glTF multiplies base colour by vertex colour, so white leaves the painted colours
        // unchanged.
        var material = new Material("Test Body") { BaseColor = Color.White };
        foreach (var (mesh, objName) in new[] { (body.ToMesh("TestBody_Body"), "TestBody_Body"), (headMesh, "TestBody_Head") })
        {
            mesh.BindPoses = bindPoses;
            var o = new SceneObject(objName, root.Transform);
            var smr = o.AddComponent<SkinnedMeshRenderer>();
            smr.SharedMesh = mesh;
            smr.SharedMaterial = material;
            smr.Bones = names.Select(n => bones[n]).ToArray();
            smr.RootBone = bones["Hips"];
        }
        return (root, Clips(root));
    }

    /// <summary>
    /// Smoothstep for t in 0 to 1, which callers ensure by clamping; its slope is 0 at both ends,
    /// so a shape fades out without a crease.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static Vector3 WorldOf(Transform t) => Vector3.Transform(Vector3.Zero, t.LocalToWorld);

    /// <summary>
    /// Each curve ends on the value it starts with, so a clip can repeat without a jump.
    /// </summary>
    private static List<AnimationClip> Clips(SceneObject root)
    {
        // Joins the names from below the root down to the bone, such as Hips/Spine/Chest; the
        // root's own name is left out.
        static string PathOf(Transform t, Transform root)
        {
            var parts = new List<string>();
            for (var x = t; x is not null && x != root; x = x.Parent) parts.Add(x.SceneObject.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
        string Find(string name) => PathOf(FindDeep(root.Transform, name)!, root.Transform);

        // Needs one angle triple per time; each becomes a quaternion packed as X, Y, Z, W.
        TransformCurve Rot(string bone, float[] times, params Vector3[] euler) =>
            new(Find(bone), CurveProperty.Rotation, times, euler.Select(e => { var q = Rotations.Euler(e); return new Vector4(q.X, q.Y, q.Z, q.W); }).ToArray());

        var idle = new AnimationClip("Idle", 4f);
        idle.Curves.Add(Rot("Chest", new[] { 0f, 2f, 4f }, new(0, 0, 0), new(-2.5f, 0, 0), new(0, 0, 0)));
        idle.Curves.Add(Rot("Head", new[] { 0f, 1f, 2f, 3f, 4f }, new(0, 0, 0), new(2, 6, 0), new(0, 0, 0), new(-1, -6, 0), new(0, 0, 0)));
        idle.Curves.Add(Rot("LeftUpperArm", new[] { 0f, 2f, 4f }, new(0, 0, -4), new(0, 0, -7), new(0, 0, -4)));
        idle.Curves.Add(Rot("RightUpperArm", new[] { 0f, 2f, 4f }, new(0, 0, 4), new(0, 0, 7), new(0, 0, 4)));

        var wave = new AnimationClip("Wave", 2f);
        wave.Curves.Add(Rot("RightUpperArm", new[] { 0f, 0.3f, 1.7f, 2f }, new(0, 0, 4), new(0, 0, 150), new(0, 0, 150), new(0, 0, 4)));
        wave.Curves.Add(Rot("RightLowerArm", new[] { 0f, 0.3f, 0.6f, 0.9f, 1.2f, 1.5f, 2f }, new(0, 0, 0), new(0, 0, 10), new(0, 0, 40), new(0, 0, 5), new(0, 0, 40), new(0, 0, 5), new(0, 0, 0)));
        wave.Curves.Add(Rot("Head", new[] { 0f, 1f, 2f }, new(0, 0, 0), new(0, 0, 8), new(0, 0, 0)));

        var dance = new AnimationClip("Dance", 2f);
        // Keys are whole local positions, not offsets, so 0.95 must match the rest height of Hips.
        // The dips to 0.9 fall at 0.5 and 1.5, when the knees below bend.
        dance.Curves.Add(new TransformCurve(Find("Hips"), CurveProperty.Position, new[] { 0f, 0.5f, 1f, 1.5f, 2f },
            new[] { 0.95f, 0.9f, 0.95f, 0.9f, 0.95f }.Select(y => new Vector4(0, y, 0, 0)).ToArray()));
        dance.Curves.Add(Rot("Spine", new[] { 0f, 0.5f, 1f, 1.5f, 2f }, new(0, 0, 0), new(0, 15, 4), new(0, 0, 0), new(0, -15, -4), new(0, 0, 0)));
        // The sides mirror each other through the sign of Z, and one arm is at 130 while the other
        // is at 90.
        dance.Curves.Add(Rot("LeftUpperArm", new[] { 0f, 0.5f, 1f, 1.5f, 2f }, new(0, 0, -4), new(0, 0, -130), new(0, 0, -90), new(0, 0, -130), new(0, 0, -4)));
        dance.Curves.Add(Rot("RightUpperArm", new[] { 0f, 0.5f, 1f, 1.5f, 2f }, new(0, 0, 4), new(0, 0, 90), new(0, 0, 130), new(0, 0, 90), new(0, 0, 4)));
        foreach (var side in new[] { "Left", "Right" })
            dance.Curves.Add(Rot(side + "LowerLeg", new[] { 0f, 0.5f, 1f, 1.5f, 2f }, new(0, 0, 0), new(20, 0, 0), new(0, 0, 0), new(20, 0, 0), new(0, 0, 0)));
        return new List<AnimationClip> { idle, wave, dance };
    }

    /// <summary>
    /// Depth-first search that tests t itself before its children and returns the first match, or
    /// null if there is none.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        foreach (var c in t.Children) if (FindDeep(c, name) is { } f) return f;
        return null;
    }
}
