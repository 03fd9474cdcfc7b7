/*
 * Reads the generated character models with SharpGLTF and checks what their users depend on: mesh
 * and bone names, the order and reach of the blend shapes, the skeleton, the animation clips and
 * the capsule stored with the scene. The theories take each name and detail from Generated.Bodies
 * and fetch the model through Load; the two facts at the end compare detail levels and characters
 * across Look.All. TargetNames and Deltas turn raw glTF data into shape names and offsets per
 * vertex. Lengths are in metres, Y is up and +X is the character's left.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Orbisvale.Bodies;
using SharpGLTF.Schema2;

namespace Orbisvale.Bodies.Tests;

public class BodyTests
{
    /// <summary>
    /// The theory data carries the detail as a string, which DetailOf turns back into the value
    /// BodyPath needs.
    /// </summary>
    static ModelRoot Load(string name, string detail) => Generated.Model(ContentSet.BodyPath(name, Generated.DetailOf(detail)));

    /// <summary>
    /// The position in this array is the blend shape's index in the mesh, so reordering it changes
    /// which shape a viseme drives.
    /// </summary>
    static readonly string[] Visemes = { "sil", "pp", "ff", "th", "dd", "kk", "ch", "ss", "nn", "rr", "aa", "e", "ih", "oh", "ou" };

    /// <summary>
    /// glTF has no field of its own for blend shape names; by convention they sit in the mesh's
    /// extras, in the order of the targets. A mesh without them throws here and fails the test.
    /// </summary>
    static string[] TargetNames(Mesh mesh) => mesh.Extras!["targetNames"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();

    [Theory]
    [MemberData(nameof(Generated.Bodies), MemberType = typeof(Generated))]
    public void LipSyncAndBlinkingFindTheirMeshesAmongTheBodysTopNodes(string name, string detail)
    {
        // As the face components search: the first top node whose name matches and that has blend shapes.
        var top = Load(name, detail).DefaultScene.VisualChildren.ToArray();
        // The first match wins, so the order of the top nodes counts. Nodes without a mesh, or
        // whose first primitive has no blend shapes, are passed over even if the name fits.
        Node? Find(string pattern) => top.FirstOrDefault(n => Regex.IsMatch(n.Name, pattern) && n.Mesh is { } m && m.Primitives[0].MorphTargetsCount > 0);
        Assert.Equal(name + "_Head", Find("(.*_Head|CC_Base_Body)")?.Name);
        Assert.Equal(name + "_Teeth", Find("(.*_Teeth|CC_Base_Body)")?.Name);
        Assert.Contains(top, n => n.Name == name + "_Tongue" && n.Mesh is not null);
        Assert.Contains(top, n => n.Name == name + "_Body" && n.Skin is not null);
        // Skinned meshes sit at the top, beside the skeleton's root.
        Assert.All(top.Where(n => n.Mesh is not null), n => Assert.NotNull(n.Skin));
        Assert.Contains(top, n => n.Name == "Hips");
    }

    [Theory]
    [MemberData(nameof(Generated.Bodies), MemberType = typeof(Generated))]
    public void HeadHasTheFifteenVisemesInWireOrderThenTheEyelidsAndTeethTheVisemes(string name, string detail)
    {
        var model = Load(name, detail);
        var head = model.LogicalMeshes.Single(m => m.Name == name + "_Head");
        var teeth = model.LogicalMeshes.Single(m => m.Name == name + "_Teeth");
        // Fifteen visemes take indices 0-14 and the eyelids 15 and 16, which makes the 17 targets
        // counted below.
        Assert.Equal(Visemes.Append("Eye_Blink_L").Append("Eye_Blink_R"), TargetNames(head));
        Assert.Equal(Visemes, TargetNames(teeth));
        Assert.All(head.Primitives, p => Assert.Equal(17, p.MorphTargetsCount));
        Assert.All(teeth.Primitives, p => Assert.Equal(15, p.MorphTargetsCount));

        // The blink component's search on the lower-cased names: left first, then right.
        int left = -1, right = -1;
        var names = TargetNames(head);
        for (int i = 0; i < names.Length; i++)
        {
            var n = names[i].ToLowerInvariant();
            // "eye_blink_l" at 15 sets left. At 16 left is already set, so "eye_blink_r" falls
            // through to the second pattern and sets right. With the two names swapped the result
            // would no longer be (15, 16).
            if (left == -1 && Regex.IsMatch(n, "(eye).*(blink).*(l|left)")) left = i;
            else if (right == -1 && Regex.IsMatch(n, "(eye).*(blink).*(r|right)")) right = i;
        }
        Assert.Equal((15, 16), (left, right));
    }

    [Theory]
    [MemberData(nameof(Generated.Bodies), MemberType = typeof(Generated))]
    public void MorphTargetsAreStoredSparse(string name, string detail)
    {
        // A sparse accessor stores only the vertices that move. One with no buffer view at all
        // reads as zeros, which is how a target that leaves an attribute alone may be stored, so
        // both forms pass.
        foreach (var mesh in Load(name, detail).LogicalMeshes)
            foreach (var p in mesh.Primitives)
                for (int t = 0; t < p.MorphTargetsCount; t++)
                    foreach (var (attr, acc) in p.GetMorphTargetAccessors(t))
                        Assert.True(acc.IsSparse || acc.SourceBufferView is null, $"{mesh.Name} target {t} {attr} is stored dense");
    }

    /// <summary>
    /// Returns the offset of each vertex for one named blend shape, and the rest positions beside
    /// it. Both lists are filled primitive by primitive in the same order, so index i means the
    /// same vertex in each; the callers rely on that to pick vertices by place.
    /// </summary>
    static Vector3[] Deltas(Mesh mesh, string target, out Vector3[] positions)
    {
        // One index serves all primitives, because glTF requires the primitives of a mesh to have
        // the same targets in the same order.
        int t = Array.IndexOf(TargetNames(mesh), target);
        var d = new List<Vector3>(); var pos = new List<Vector3>();
        foreach (var p in mesh.Primitives)
        {
            d.AddRange(p.GetMorphTargetAccessors(t)["POSITION"].AsVector3Array());
            pos.AddRange(p.GetVertexAccessor("POSITION").AsVector3Array());
        }
        positions = pos.ToArray();
        return d.ToArray();
    }

    [Theory]
    [MemberData(nameof(Generated.Bodies), MemberType = typeof(Generated))]
    public void AaOpensTheMouthAndEachBlinkClosesOneEye(string name, string detail)
    {
        var model = Load(name, detail);
        var head = model.LogicalMeshes.Single(m => m.Name == name + "_Head");
        var aa = Deltas(head, "aa", out var pos);
        // Downward is negative Y, so the minimum is the furthest drop: some vertex must fall by
        // more than 1 cm, while none may rise by 6 mm.
        Assert.True(aa.Min(d => d.Y) < -0.010f, $"aa lowers the jaw by only {-aa.Min(d => d.Y):F4} m");
        Assert.True(aa.Max(d => d.Y) < 0.006f, "aa lifts something a long way");
        var sil = Deltas(head, "sil", out _);
        Assert.True(sil.Max(d => d.Length()) < 0.004f, "silence moves the face by more than the lips' gap");

        // Multiplying X by the side folds both eyes onto the positive half: a right eye vertex at
        // x = -0.03 gives 0.03 and passes the same test as the left.
        foreach (var (target, side) in new[] { ("Eye_Blink_L", 1f), ("Eye_Blink_R", -1f) })
        {
            var d = Deltas(head, target, out _);
            // Offsets up to a hundredth of a millimetre count as still, so rounding noise
            // elsewhere on the face does not look like movement.
            var moved = Enumerable.Range(0, d.Length).Where(i => d[i].Length() > 1e-5f).ToArray();
            Assert.True(moved.Length > 20, $"{target} moves {moved.Length} vertices");
            // Only that side's eye (+X is the character's left) closes, and downward on the whole.
            Assert.All(moved, i => Assert.True(pos[i].X * side > 0.01f, $"{target} moves a vertex at x = {pos[i].X}"));
            // An average is used because single vertices, such as those of a lower lid, may go up
            // while the eye closes.
            Assert.True(moved.Average(i => d[i].Y) < -0.002f);
        }

        var teeth = model.LogicalMeshes.Single(m => m.Name == name + "_Teeth");
        var ta = Deltas(teeth, "aa", out var tpos);
        // The mean height of the vertices serves as the line between the lower and upper teeth.
        // Those from the seam to 2 mm above it are left out of both checks, since they cannot be
        // assigned clearly.
        float seam = tpos.Average(p => p.Y);
        Assert.True(ta.Where((_, i) => tpos[i].Y < seam).Min(d => d.Y) < -0.006f, "the lower teeth stay put on aa");
        Assert.All(ta.Where((_, i) => tpos[i].Y > seam + 0.002f), d => Assert.True(d.Length() < 1e-6f, "the upper teeth move on aa"));
    }

    static readonly string[] Bones =
    {
        "Hips", "Spine", "Chest", "UpperChest", "Neck", "Head", "Jaw", "LeftEye", "RightEye",
        "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand", "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "LeftToes", "RightUpperLeg", "RightLowerLeg", "RightFoot", "RightToes",
    };

    [Theory]
    [MemberData(nameof(Generated.Bodies), MemberType = typeof(Generated))]
    public void SkeletonIsHumanoidAndEveryVertexHangsOnIt(string name, string detail)
    {
        var model = Load(name, detail);
        var skin = model.LogicalSkins.Single();
        var joints = Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Joint).ToArray();
        // Both sides are sorted, so the order of the joints is free, but a missing, extra, renamed
        // or doubled bone fails.
        Assert.Equal(Bones.OrderBy(b => b), joints.Select(j => j.Name).OrderBy(b => b));
        Node J(string n) => joints.Single(j => j.Name == n);
        Assert.Equal("Neck", J("Head").VisualParent.Name);
        Assert.Equal("Head", J("Jaw").VisualParent.Name);
        Assert.Equal("LeftLowerArm", J("LeftHand").VisualParent.Name);
        Assert.Equal("RightLowerLeg", J("RightFoot").VisualParent.Name);
        // Standing: head above hands above knees above feet, left on +X.
        var w = (string n) => J(n).WorldMatrix.Translation;
        // A joint sits at the upper end of its bone, so LeftLowerLeg gives the height of the knee.
        Assert.True(w("Head").Y > w("LeftHand").Y && w("LeftHand").Y > w("LeftLowerLeg").Y && w("LeftLowerLeg").Y > w("LeftFoot").Y);
        Assert.True(w("LeftHand").X > 0.1f && w("RightHand").X < -0.1f);

        foreach (var mesh in model.LogicalMeshes)
            foreach (var p in mesh.Primitives)
            {
                var weights = p.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
                // Weights that do not add up to 1 would pull a vertex towards the origin or push
                // it away once the skeleton moves. The tolerance covers float rounding.
                Assert.All(weights, v => Assert.InRange(v.X + v.Y + v.Z + v.W, 0.9999f, 1.0001f));
            }
        // Smooth skinning: the knees and elbows blend two bones.
        var body = model.LogicalMeshes.Single(m => m.Name == name + "_Body");
        // The weights sum to 1, so a first weight strictly between 0.3 and 0.7 proves that another
        // bone shares the vertex. One such vertex is enough to pass.
        Assert.Contains(body.Primitives.SelectMany(p => p.GetVertexAccessor("WEIGHTS_0").AsVector4Array()), v => v.X is > 0.3f and < 0.7f);
    }

    [Theory]
    [MemberData(nameof(Generated.Bodies), MemberType = typeof(Generated))]
    public void ClipsCoverTheAnimationStatesAndKeepTheFeetOnTheFloor(string name, string detail)
    {
        var model = Load(name, detail);
        var clips = model.LogicalAnimations.ToDictionary(a => a.Name);
        // The set is exact: a new clip must be added here too. The ordinal sort keeps the order
        // independent of the machine's culture.
        Assert.Equal(new[] { "Crouch", "Dance", "Idle", "Picking Up", "Talking", "Walking", "Wave" }, clips.Keys.OrderBy(k => k, StringComparer.Ordinal));
        var nodes = model.LogicalNodes.ToDictionary(n => n.Name);
        // Height of the joint in the unanimated pose. Ankles and toes rest a little above the
        // floor, so the loop below measures against this and not against zero.
        float Rest(string n) => nodes[n].WorldMatrix.Translation.Y;
        foreach (var clip in clips.Values)
        {
            Assert.True(clip.Duration > 0.9f, $"{clip.Name} lasts {clip.Duration} s");
            // Sampled between keys too: the lowest foot neither floats nor sinks.
            for (float t = 0; t <= clip.Duration; t += 0.037f)
            {
                // The step of 0.037 s is not a divisor of common key spacings, so samples fall
                // between keys, where interpolated legs can drift although the keys are right.
                float low = new[] { "LeftFoot", "RightFoot" }.Min(n => nodes[n].GetWorldMatrix(clip, t).Translation.Y - Rest(n));
                float toe = new[] { "LeftToes", "RightToes" }.Min(n => nodes[n].GetWorldMatrix(clip, t).Translation.Y - Rest(n));
                // One planted part is enough: with a foot raised 0.10 and the other at 0.00 the
                // result is 0, and standing on tiptoe passes through the toes. A part sunk by 0.02
                // gives -0.02 and fails.
                float lowest = MathF.Min(low, toe);
                Assert.True(MathF.Abs(lowest) < 0.015f, $"{clip.Name} at {t:F2} s: the lowest foot is {lowest:F3} m off the floor");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Generated.Bodies), MemberType = typeof(Generated))]
    public void PickingUpReachesTheFloorAtOnePointOneSeconds(string name, string detail)
    {
        var model = Load(name, detail);
        var clip = model.LogicalAnimations.Single(a => a.Name == "Picking Up");
        var hand = model.LogicalNodes.Single(n => n.Name == "RightHand");
        // The hand is sampled at 1.1 s below, so the clip has to last at least that long.
        Assert.True(clip.Duration >= 1.1f);
        // Together with the last check this demands a whole movement: wrist high at the start, low
        // at 1.1 s, high again at the end. A wrist at 0.13 puts the fingertips on the floor.
        Assert.True(hand.GetWorldMatrix(clip, 0f).Translation.Y > 0.6f);
        // The fingertips are about 0.13 m below the wrist joint.
        Assert.InRange(hand.GetWorldMatrix(clip, 1.1f).Translation.Y, 0.10f, 0.20f);
        Assert.True(hand.GetWorldMatrix(clip, clip.Duration).Translation.Y > 0.6f, "the character stands up again");
    }

    [Theory]
    [MemberData(nameof(Generated.Bodies), MemberType = typeof(Generated))]
    public void CrouchedBodyFitsTheCrouchCapsule(string name, string detail)
    {
        // Crouching sets the character's capsule to 1.2 m; the crouched head (and hair) must fit under it.
        var model = Load(name, detail);
        var head = model.LogicalNodes.Single(n => n.Name == "Head");
        // Highest vertex of head and hair in the rest pose; a character without a hair mesh is
        // measured by the head alone.
        float top = model.LogicalMeshes.Where(m => m.Name == name + "_Head" || m.Name == name + "_Hair")
            .SelectMany(m => m.Primitives).SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).Max(v => v.Y);
        float above = top - head.WorldMatrix.Translation.Y;
        var crouch = model.LogicalAnimations.Single(a => a.Name == "Crouch");
        // Treats the distance from joint to crown as unchanged by the crouch. With a crown at 1.70
        // and a joint at 1.50 it is 0.20; a joint lowered to 1.00 then reaches 1.20, within the
        // 1.25 allowed.
        float crouched = head.GetWorldMatrix(crouch, 1.0f).Translation.Y + above;
        Assert.True(crouched <= 1.25f, $"{name} crouched reaches {crouched:F2} m");
    }

    [Theory]
    [MemberData(nameof(Generated.Bodies), MemberType = typeof(Generated))]
    public void CapsuleIsInTheSceneExtras(string name, string detail)
    {
        var extras = Load(name, detail).DefaultScene.Extras!;
        var look = Look.All.Single(l => l.Name == name);
        var capsule = extras["capsule"]!;
        float height = capsule["height"]!.GetValue<float>();
        Assert.InRange(height, look.Height, look.Height + 0.12f);
        Assert.InRange(capsule["radius"]!.GetValue<float>(), 0.15f, 0.35f);
        // A centre at half the height puts the lower end of the capsule at Y = 0, level with the
        // floor.
        Assert.Equal(height / 2f, capsule["center"]![1]!.GetValue<float>(), 0.002f);
        // Agrees with the head's target list, where "sil" comes first; putting another shape
        // before the visemes would break both.
        Assert.Equal(0, extras["visemeFirstIndex"]!.GetValue<int>());
    }

    [Fact]
    public void VideoCallBodiesStayWithinPrimitiveAndSizeLimitsAndChatBodiesAreLighter()
    {
        static int Vertices(ModelRoot m) => m.LogicalMeshes.SelectMany(x => x.Primitives).Sum(p => p.GetVertexAccessor("POSITION").Count);
        foreach (var look in Look.All)
        {
            var video = Generated.Model(ContentSet.BodyPath(look.Name, Detail.VideoCall));
            var chat = Generated.Model(ContentSet.BodyPath(look.Name, Detail.Chat));
            // Below this count each index fits in 16 bits, and the value 65,535, which graphics
            // APIs reserve for restarting a primitive, is not needed.
            Assert.All(video.LogicalMeshes.SelectMany(x => x.Primitives), p => Assert.True(p.GetVertexAccessor("POSITION").Count < 65_535));
            Assert.True(Generated.Bytes(ContentSet.BodyPath(look.Name, Detail.VideoCall)).Length < 3_000_000);
            // A video body of 10,000 vertices allows its chat body at most 5,999.
            Assert.True(Vertices(chat) < Vertices(video) * 0.6, $"{look.Name}: chat body {Vertices(chat)} vertices, video {Vertices(video)}");
            Assert.True(Generated.Bytes(ContentSet.BodyPath(look.Name, Detail.Chat)).Length < Generated.Bytes(ContentSet.BodyPath(look.Name, Detail.VideoCall)).Length);
        }
    }

    [Fact]
    public void CharactersDifferInHeightHairAndClothes()
    {
        var heads = Look.All.Select(l => Generated.Model(ContentSet.BodyPath(l.Name, Detail.VideoCall))
            .LogicalNodes.Single(n => n.Name == "Head").WorldMatrix.Translation.Y).ToArray();
        // Exact floats are compared, so any difference in head height is enough.
        Assert.Equal(heads.Length, heads.Distinct().Count());
        // Joins the hair, top and skin colours into one string per character. Two characters may
        // share a colour, but not the whole combination. Aggregate throws if no material name has
        // one of these endings.
        var colours = Look.All.Select(l => Generated.Model(ContentSet.BodyPath(l.Name, Detail.VideoCall))
            .LogicalMaterials.Where(m => m.Name.EndsWith(" Hair", StringComparison.Ordinal) || m.Name.EndsWith(" Top", StringComparison.Ordinal) || m.Name.EndsWith(" Skin", StringComparison.Ordinal))
            .Select(m => m.FindChannel("BaseColor")!.Value.Color.ToString()).Aggregate((a, b) => a + b)).ToArray();
        Assert.Equal(colours.Length, colours.Distinct().Count());
    }
}
