/*
 * Turns a time in seconds into a skeleton pose for each of a body's animations. Each clip method
 * computes joint angles in degrees, either from sine waves or by easing between key poses, and
 * passes them to Make, which turns the joints and then calls Plant to put the feet on the floor.
 * The constructor reads the joint indices and rest heights that Plant depends on, so the skeleton
 * must hold the names looked up there. The pick-up clip also needs a torso bend that suits this
 * skeleton; it is solved on first use and then kept.
 */
using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>
/// The clips of a body: Idle, Talking, Walking, Picking Up, Crouch, Dance and Wave. Clips play in place;
/// after each pose the root is lowered (and for deep poses moved back) so that the feet stay on the floor.
/// </summary>
public sealed class ClipLibrary
{
    /// <summary>
    /// Both constants are key times in PickingUp's track. The keys at 1.6 and 2.25 seconds lie
    /// between them, and Track needs its times in rising order, so a change here must keep that
    /// order.
    /// </summary>
    public const float PickUpReachTime = 1.1f;
    public const float PickUpLength = 3.2f;

    readonly Skeleton _sk;
    readonly int _hips, _la, _ra, _lt, _rt;
    readonly float _ankleY, _toeY;

    public ClipLibrary(Skeleton sk)
    {
        _sk = sk;
        _hips = sk["Hips"];
        _la = sk["LeftFoot"]; _ra = sk["RightFoot"]; _lt = sk["LeftToes"]; _rt = sk["RightToes"];
        // The left foot's rest heights serve for both feet, which relies on the two feet resting
        // at equal heights.
        _ankleY = sk.Joints[_la].Rest.Y;
        _toeY = sk.Joints[_lt].Rest.Y;
    }

    /// <summary>
    /// Each clip holds a method of this instance, so poses are computed when PoseAt is called and
    /// use this library's skeleton. A looping clip must end where it began, so its waves need
    /// periods that fit its length a whole number of times.
    /// </summary>
    public IReadOnlyList<Clip> All() => new[]
    {
        new Clip("Idle", 4f, true, Idle),
        new Clip("Talking", 4f, true, Talking),
        new Clip("Walking", 1.0f, true, Walking),
        new Clip("Picking Up", PickUpLength, false, PickingUp),
        new Clip("Crouch", 2.0f, false, Crouch),
        new Clip("Dance", 4f, true, Dance),
        new Clip("Wave", 2.6f, false, Wave),
    };

    /// <summary>
    /// A sine that runs from -1 to 1, with the phase in radians. A phase of pi / 2 gives a cosine,
    /// which Idle uses for its second wave.
    /// </summary>
    static float Wave01(float t, float period, float phase = 0) => MathF.Sin(2 * MathF.PI * t / period + phase);

    Pose Make(KeyPose k, bool slideBack = false)
    {
        var p = new Pose();
        // Joints are turned in order of skeleton index, so the result does not depend on the order
        // in which a clip lists its angles.
        foreach (var (name, (x, y, z)) in k.OrderBy(e => _sk[e.Key])) p.Turn(_sk[name], x, y, z);
        Plant(p, slideBack);
        return p;
    }

    /// <summary>Lowers the root until the lowest foot rests on the floor; optionally keeps the feet where they stood.</summary>
    public void Plant(Pose p, bool slideBack)
    {
        // Heights are measured in the finished pose, because bending the hips, knees or ankles
        // moves the feet relative to the root.
        var w = _sk.World(p.Rotations, p.RootOffset);
        // Each joint is compared with its own rest height, since ankles and toes rest at different
        // levels. The smallest difference belongs to the joint that must touch the floor: with
        // ankles 0.10 and 0.12 above rest and toes 0.05 and 0.08 above, the root goes down by
        // 0.05. A negative value raises the root instead.
        float drop = MathF.Min(MathF.Min(w[_la].Translation.Y - _ankleY, w[_ra].Translation.Y - _ankleY),
                               MathF.Min(w[_lt].Translation.Y - _toeY, w[_rt].Translation.Y - _toeY));
        p.RootOffset.Y -= drop;
        if (slideBack)
        {
            // The mean forward shift of the two ankles against their rest positions. The earlier
            // world positions still serve here, as the drop changed only Y.
            float z = (w[_la].Translation.Z + w[_ra].Translation.Z) / 2f - (_sk.Joints[_la].Rest.Z + _sk.Joints[_ra].Rest.Z) / 2f;
            p.RootOffset.Z -= z;
        }
    }

    Pose Idle(float t)
    {
        float s = Wave01(t, 4f), c = Wave01(t, 4f, MathF.PI / 2);
        var k = new KeyPose()
            .With("Hips", 0, 1.5f * c, 1.8f * s)
            .With("Spine", 1.2f * c, -1f * c, -1.4f * s)
            .With("Chest", 1.2f + 1.5f * Wave01(t, 4f, 1f))
            .With("UpperChest", 0.8f * Wave01(t, 4f, 1.3f))
            .With("Neck", 0, 2f * Wave01(t, 4f, 2f))
            .With("Head", -1.5f + 1.5f * Wave01(t, 4f, 0.5f), 3f * Wave01(t, 4f, 2.2f), -1.2f * s)
            .With("LeftUpperArm", 2f * Wave01(t, 4f, 0.7f), 0, 2f + 1f * Wave01(t, 4f, 1f))
            .With("RightUpperArm", 2f * Wave01(t, 4f, 1.7f), 0, -2f - 1f * Wave01(t, 4f, 1f))
            .With("LeftLowerArm", -8f - 2f * s).With("RightLowerArm", -8f + 2f * s)
            .With("LeftUpperLeg", -2f - 2f * s, 0, -1.8f * s).With("LeftLowerLeg", 3f + 3f * s)
            .With("RightUpperLeg", -2f + 2f * s, 0, -1.8f * s).With("RightLowerLeg", 3f - 3f * s)
            .With("LeftFoot", -1f, 0, 1.8f * s).With("RightFoot", -1f, 0, 1.8f * s);
        var p = Make(k);
        // The sideways sway is added after planting, which sets only the root's height here, so it
        // neither disturbs the floor contact nor gets cancelled by it.
        p.RootOffset.X += 0.012f * s;
        return p;
    }

    Pose Talking(float t)
    {
        float a = Wave01(t, 4f), b = Wave01(t, 2f, 0.6f), c = Wave01(t, 1.333f, 1.1f);
        var k = new KeyPose()
            .With("Spine", 1f, 4f * a, 0)
            .With("Chest", 2f + 1f * b, 2f * a)
            .With("Neck", 1f * c, 2f * a)
            .With("Head", -2f + 3f * c, 5f * Wave01(t, 4f, 2f), 2f * b)
            .With("RightUpperArm", -28f - 10f * b, 8f, -10f - 4f * a)
            .With("RightLowerArm", -62f - 16f * c, 10f * a)
            .With("RightHand", -10f, 25f * b, 10f)
            .With("LeftUpperArm", -14f + 10f * a, -6f, 6f + 3f * b)
            .With("LeftLowerArm", -38f - 14f * Wave01(t, 2f, 2f), -8f)
            .With("LeftHand", -8f, -20f * a)
            .With("LeftUpperLeg", -2f).With("RightUpperLeg", -2f).With("LeftLowerLeg", 3f).With("RightLowerLeg", 3f);
        return Make(k);
    }

    Pose Walking(float t)
    {
        // One full stride per second, equal to the clip's length. The legs run half a cycle apart,
        // and each arm swings against the leg on its own side.
        float w = 2 * MathF.PI * t / 1.0f;
        float sw = MathF.Sin(w), cw = MathF.Cos(w);
        float thighL = -24f * sw, thighR = 24f * sw;
        // A knee bends only while its thigh swings forward: at t = 0 the left knee is at 48
        // degrees and the right at 6. Clamping at zero also matters because a negative base with
        // the power 1.5 would give NaN.
        float kneeL = 6f + 42f * MathF.Pow(MathF.Max(0, cw), 1.5f), kneeR = 6f + 42f * MathF.Pow(MathF.Max(0, -cw), 1.5f);
        var k = new KeyPose()
            .With("Hips", 0, 6f * sw, 0)
            .With("Spine", 3f, -3f * sw)
            .With("Chest", 2f + 1.5f * MathF.Cos(2 * w), -5f * sw)
            .With("Neck", -2f, 2f * sw)
            .With("Head", -2f + 1f * MathF.Cos(2 * w), 1f * sw)
            .With("LeftUpperLeg", thighL).With("RightUpperLeg", thighR)
            .With("LeftLowerLeg", kneeL).With("RightLowerLeg", kneeR)
            .With("LeftFoot", -0.35f * (thighL + kneeL) + 6f * MathF.Max(0, -sw)).With("RightFoot", -0.35f * (thighR + kneeR) + 6f * MathF.Max(0, sw))
            .With("LeftUpperArm", 20f * sw, 0, 3f).With("RightUpperArm", -20f * sw, 0, -3f)
            .With("LeftLowerArm", -16f - 10f * MathF.Max(0, -sw)).With("RightLowerArm", -16f - 10f * MathF.Max(0, sw));
        return Make(k);
    }

    static KeyPose Blend(KeyPose a, KeyPose b, float t)
    {
        // Easing brings the motion to rest at each key. A quarter of the way through a segment
        // gives 0.0625 * 2.5, or about 0.16 of the change.
        t = Chain.Smooth(0f, 1f, t);
        var r = new KeyPose();
        foreach (var name in a.Keys.Union(b.Keys).OrderBy(n => n, StringComparer.Ordinal))
        {
            // A joint named in only one of the poses counts as zero turn in the other, so it eases
            // to or from its rest angle.
            var x = a.GetValueOrDefault(name); var y = b.GetValueOrDefault(name);
            r[name] = (x.X + (y.X - x.X) * t, x.Y + (y.Y - x.Y) * t, x.Z + (y.Z - x.Z) * t);
        }
        return r;
    }

    /// <summary>
    /// Needs at least one key, with times in rising order. Times before the first key or after the
    /// last hold that key's pose. In the pick-up, t = 1.35 falls halfway between the keys at 1.1
    /// and 1.6, so it gives an even mix of both.
    /// </summary>
    static KeyPose Track(float t, params (float Time, KeyPose Pose)[] keys)
    {
        if (t <= keys[0].Time) return keys[0].Pose;
        for (int i = 0; i + 1 < keys.Length; i++)
            if (t <= keys[i + 1].Time) return Blend(keys[i].Pose, keys[i + 1].Pose, (t - keys[i].Time) / (keys[i + 1].Time - keys[i].Time));
        return keys[^1].Pose;
    }

    static KeyPose Stand() => new KeyPose().With("LeftLowerArm", -8f).With("RightLowerArm", -8f).With("Chest", 1f);

    /// <summary>
    /// The deepest pick-up pose: crouched and bent forward over the knees, the right arm hanging so that
    /// the hand is on the floor beside the right foot. <paramref name="bend"/> is the torso's forward bend in degrees.
    /// </summary>
    public static KeyPose Reach(float bend) => new KeyPose()
        .With("LeftUpperLeg", -98f, -10f, 10f).With("RightUpperLeg", -90f, 10f, -12f)
        .With("LeftLowerLeg", 132f).With("RightLowerLeg", 126f)
        .With("LeftFoot", -32f).With("RightFoot", -34f)
        .With("Spine", 0.4f * bend).With("Chest", 0.35f * bend).With("UpperChest", 0.25f * bend)
        .With("Neck", -0.25f * bend).With("Head", -0.15f * bend)
        .With("RightShoulder", 0, 0, -4f).With("RightUpperArm", -bend - 12f, 0, -8f).With("RightLowerArm", -6f)
        .With("LeftUpperArm", -bend - 22f, 0, 12f).With("LeftLowerArm", -45f);

    /// <summary>Height of the right wrist above the floor at the reach: the hand's fingertips are about 0.13 m below it.</summary>
    public const float ReachWristHeight = 0.17f;

    /// <summary>The torso bend at which the right wrist is at <see cref="ReachWristHeight"/>, by bisection.</summary>
    float SolveBend()
    {
        // The search relies on the wrist sinking as the bend grows. The first try is 62.5 degrees;
        // if the wrist is still too high, the next is 93.75. If no bend in the range reaches the
        // height, the result closes in on one end of it.
        float lo = 0f, hi = 125f;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) / 2f;
            // The pose is planted before measuring, so the height counts from the floor the feet
            // stand on.
            if (RightWristHeight(Make(Reach(mid), slideBack: true)) > ReachWristHeight) lo = mid; else hi = mid;
        }
        return (lo + hi) / 2f;
    }

    public float RightWristHeight(Pose p) => _sk.World(p.Rotations, p.RootOffset)[_sk["RightHand"]].Translation.Y;

    float? _bend;
    /// <summary>
    /// Solved once per library, because thirty trial poses for every sampled frame would be
    /// wasteful and the answer depends only on the skeleton.
    /// </summary>
    float Bend => _bend ??= SolveBend();

    Pose PickingUp(float t)
    {
        var reach = Reach(Bend);
        // The angles are copied because the reach pose remains a key of its own; adding the hand
        // turn to it directly would change both keys.
        var grab = new KeyPose();
        foreach (var (n, v) in reach) grab[n] = v;
        grab.With("RightHand", -25f, 0, 8f);
        var stand = Stand();
        var carry = Stand().With("RightUpperArm", -26f, 0, -6f).With("RightLowerArm", -78f, 0, 0).With("RightHand", -20f, 0, 10f);
        // The grab pose appears twice to hold the hand still from 1.6 to 2.25 seconds before the
        // body rises into the carry pose.
        var k = Track(t, (0f, stand), (PickUpReachTime, reach), (1.6f, grab), (2.25f, grab), (PickUpLength, carry));
        return Make(k, slideBack: true);
    }

    Pose Crouch(float t)
    {
        // Low enough to fit the 1.2 m capsule that crouching switches to.
        var low = new KeyPose()
            .With("LeftUpperLeg", -100f, -8f, 8f).With("RightUpperLeg", -100f, 8f, -8f)
            .With("LeftLowerLeg", 140f).With("RightLowerLeg", 140f)
            .With("LeftFoot", -40f).With("RightFoot", -40f)
            .With("Spine", 22f).With("Chest", 12f).With("Neck", -12f).With("Head", -10f)
            .With("LeftUpperArm", -34f, 0, 8f).With("RightUpperArm", -34f, 0, -8f)
            .With("LeftLowerArm", -40f).With("RightLowerArm", -40f);
        // The body is down after 0.4 seconds and then holds. Thigh, knee and foot pitches of -100,
        // 140 and -40 add up to zero, which keeps the soles level.
        var k = Track(t, (0f, Stand()), (0.4f, low), (2.0f, low));
        return Make(k, slideBack: true);
    }

    Pose Dance(float t)
    {
        float beat = Wave01(t, 0.5f), sway = Wave01(t, 2f), slow = Wave01(t, 4f);
        // Runs from 0 to 20 degrees twice a second. Thigh, knee and foot take -0.8, 1.6 and -0.8
        // of it, which cancel, so the bounce does not tilt the feet.
        float bounce = 10f + 10f * beat;
        var k = new KeyPose()
            .With("Hips", 0, 14f * slow, 7f * sway)
            .With("Spine", 3f, -6f * slow, -5f * sway)
            .With("Chest", 2f, -6f * slow, -4f * sway)
            .With("Head", 3f * beat, 8f * slow, 8f * sway)
            .With("LeftUpperArm", -20f - 15f * sway, 0, 105f + 25f * Wave01(t, 1f))
            .With("RightUpperArm", -20f + 15f * sway, 0, -105f - 25f * Wave01(t, 1f, MathF.PI))
            .With("LeftLowerArm", -50f - 20f * beat, 0, 20f).With("RightLowerArm", -50f + 20f * beat, 0, -20f)
            .With("LeftHand", 0, 30f * sway).With("RightHand", 0, -30f * sway)
            .With("LeftUpperLeg", -bounce * 0.8f + 8f * sway, 0, 3f).With("RightUpperLeg", -bounce * 0.8f - 8f * sway, 0, -3f)
            .With("LeftLowerLeg", bounce * 1.6f).With("RightLowerLeg", bounce * 1.6f)
            .With("LeftFoot", -bounce * 0.8f).With("RightFoot", -bounce * 0.8f);
        return Make(k);
    }

    Pose Wave(float t)
    {
        // Envelope for the raised arm: it rises until 0.45 seconds, stays at 1, and falls to 0
        // between 2.1 and 2.6, so the arm is down when the clip ends.
        float up = Chain.Smooth(0f, 0.45f, t) * (1f - Chain.Smooth(2.1f, 2.6f, t));
        // The side-to-side wag has its own, narrower envelope, so it starts when the arm is nearly
        // up and dies out as the arm comes down. At full strength the forearm's roll swings
        // between -48 and 4 degrees.
        float wag = MathF.Sin(2 * MathF.PI * 2.2f * t) * Chain.Smooth(0.35f, 0.6f, t) * (1f - Chain.Smooth(1.9f, 2.2f, t));
        var k = Stand()
            .With("RightShoulder", 0, 0, -8f * up)
            .With("RightUpperArm", -12f * up, 0, -128f * up)
            .With("RightLowerArm", -10f * up, 0, (-22f + 26f * wag) * up)
            .With("RightHand", 0, 0, 8f * wag * up)
            .With("Head", -3f * up, -6f * up, 4f * up)
            .With("Chest", 1f, 0, 3f * up);
        return Make(k);
    }
}
