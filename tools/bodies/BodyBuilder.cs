/*
 * Assembles a BodyModel from a Look and a Detail. The constructor lays out the skeleton first,
 * because the limbs, torso and skirt read their positions and joint indices from it. Build then
 * adds torso, skirt, legs and arms to one shared Surface, and hands this builder to FaceBuilder
 * and HairBuilder for the other parts. Torso and limbs work alike: a profile of radii along the
 * part becomes rings, a Chain supplies the joint weights at each ring's position, and Shapes.Tube
 * receives the result.
 */
using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>
/// Builds one character: its skeleton from the look's height and build, then the body (torso, neck,
/// limbs, hands, shoes, skirt), the head with its face, the teeth, the tongue and the hair.
/// The character faces +Z with +X on its left; the floor is y = 0.
/// </summary>
public sealed class BodyBuilder
{
    readonly Look _look;
    readonly Detail _detail;
    readonly Skeleton _sk = new();
    /// <summary>
    /// _k is the height relative to a 1.7 m figure, so 1.87 m gives 1.1; _b is the look's build.
    /// Lengths mostly scale with _k and widths with _b.
    /// </summary>
    readonly float _k, _b;

    public BodyBuilder(Look look, Detail detail)
    {
        _look = look;
        _detail = detail;
        _k = look.Height / 1.7f;
        _b = look.Build;
        // Must stay last: the joint positions are computed from _look, _k and _b.
        BuildSkeleton();
    }

    public Skeleton Skeleton => _sk;

    // Proportions (model space, metres).
    public float HeadRx => 0.110f * (0.7f + 0.3f * _k);
    /// <summary>
    /// The head follows only 30% of a change in height: at _k = 1.1 its radii grow by 3%, here from
    /// 0.130 to 0.1339.
    /// </summary>
    public float HeadRy => 0.130f * (0.7f + 0.3f * _k);
    public float HeadRz => 0.118f * (0.7f + 0.3f * _k);
    /// <summary>
    /// Placed one vertical radius below the full height, so the crown of the bare head is exactly
    /// at look.Height.
    /// </summary>
    public Vector3 HeadCentre => new(0, _look.Height - HeadRy, 0.015f);
    /// <summary>
    /// The vertical layout is derived from the head down: at 1.7 m the head centre is at 1.57, the
    /// neck base at 1.39 and ShoulderY at 1.37.
    /// </summary>
    float NeckBase => HeadCentre.Y - HeadRy - 0.05f * _k;
    float ShoulderY => NeckBase - 0.02f * _k;
    float HipY => 0.485f * _look.Height;
    /// <summary>
    /// Reads joints, so it is valid only after BuildSkeleton. The left leg serves for both, as the
    /// two sides have equal heights.
    /// </summary>
    float ThighLength => (_sk.Joints[_sk["LeftUpperLeg"]].Rest.Y - _sk.Joints[_sk["LeftLowerLeg"]].Rest.Y);
    /// <summary>
    /// The arms hang 11 degrees out from straight down and lean slightly toward +Z; the right arm
    /// negates X.
    /// </summary>
    static readonly Vector3 ArmDirLeft = Vector3.Normalize(new Vector3(MathF.Sin(11f * MathF.PI / 180f), -MathF.Cos(11f * MathF.PI / 180f), 0.02f));

    void BuildSkeleton()
    {
        float k = _k, b = _b;
        float hip = HipY, torso = NeckBase - hip;
        // Parents are added before the children that name them. The spine joints sit at fractions
        // of the distance from hip to neck base, so they keep their proportions at any height.
        _sk.Add("Hips", null, new Vector3(0, hip, 0));
        _sk.Add("Spine", "Hips", new Vector3(0, hip + 0.22f * torso, 0.0f));
        _sk.Add("Chest", "Spine", new Vector3(0, hip + 0.45f * torso, 0.0f));
        _sk.Add("UpperChest", "Chest", new Vector3(0, hip + 0.68f * torso, 0.0f));
        _sk.Add("Neck", "UpperChest", new Vector3(0, NeckBase - 0.01f, 0.005f));
        _sk.Add("Head", "Neck", new Vector3(0, HeadCentre.Y - 0.075f, 0.01f));
        _sk.Add("Jaw", "Head", HeadCentre + new Vector3(0, -0.035f, 0.005f));
        foreach (var (side, sx) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            // The joint lies 0.012 under the head's surface, measured along the surface normal.
            _sk.Add(side + "Eye", "Head", EyeCentre(sx) - EyeNormal(sx) * 0.012f);
        }
        foreach (var (side, sx) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            var dir = ArmDirLeft with { X = ArmDirLeft.X * sx };
            var shoulder = new Vector3(sx * 0.05f * b, ShoulderY - 0.03f, 0f);
            var arm = new Vector3(sx * 0.158f * b * k, ShoulderY - 0.048f, 0f);
            _sk.Add(side + "Shoulder", "UpperChest", shoulder);
            _sk.Add(side + "UpperArm", side + "Shoulder", arm);
            // Both distances start at the shoulder end of the arm: the elbow at 0.275k and the
            // wrist at 0.525k, which leaves 0.25k for the forearm. All three joints are on one
            // line, which Arm relies on.
            _sk.Add(side + "LowerArm", side + "UpperArm", arm + dir * (0.275f * k));
            _sk.Add(side + "Hand", side + "LowerArm", arm + dir * (0.525f * k));
        }
        foreach (var (side, sx) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            float x = sx * 0.085f * b;
            _sk.Add(side + "UpperLeg", "Hips", new Vector3(x, hip - 0.06f, 0));
            // The knee height scales with the figure, while the ankle and toe heights below are
            // fixed, so the feet meet the floor at any height.
            _sk.Add(side + "LowerLeg", side + "UpperLeg", new Vector3(x, 0.255f * _look.Height, 0.005f));
            _sk.Add(side + "Foot", side + "LowerLeg", new Vector3(x, 0.075f, -0.005f));
            _sk.Add(side + "Toes", side + "Foot", new Vector3(x, 0.025f, 0.12f * k));
        }
    }

    /// <summary>Surface point of the bare head in a direction from its centre (head-local unit vector).</summary>
    public Vector3 HeadPoint(Vector3 d, float offset = 0f)
    {
        // Callers may pass a direction of any length except zero, which would give NaN.
        d = Vector3.Normalize(d);
        var p = new Vector3(d.X * HeadRx, d.Y * HeadRy, d.Z * HeadRz);
        if (d.Y < 0)
        {
            // A rounder jaw and a narrower chin, like the portraits' egg-shaped faces.
            float t = MathF.Pow(-d.Y, 1.6f);
            // The narrowing grows toward the chin: at d.Y = -0.5, t is about 0.33, so the width
            // shrinks by about 7% and the depth by 2%.
            p.X *= 1f - 0.22f * t;
            p.Z *= 1f - 0.06f * t;
        }
        // The offset follows the ellipsoid's normal at the point rather than d, so a layer laid
        // over the head keeps a more even thickness.
        if (offset != 0f) p += Vector3.Normalize(new Vector3(p.X / (HeadRx * HeadRx), p.Y / (HeadRy * HeadRy), p.Z / (HeadRz * HeadRz))) * offset;
        return HeadCentre + p;
    }

    /// <summary>
    /// The normal comes from the ellipsoid's gradient at the surface point, after the chin
    /// narrowing; it is not the direction d itself.
    /// </summary>
    public Vector3 HeadNormal(Vector3 d)
    {
        var p = HeadPoint(d) - HeadCentre;
        return Vector3.Normalize(new Vector3(p.X / (HeadRx * HeadRx), p.Y / (HeadRy * HeadRy), p.Z / (HeadRz * HeadRz)));
    }

    /// <summary>
    /// About 21 degrees to either side, with no vertical part, so the eyes and the model's
    /// EyeHeight are level with HeadCentre.
    /// </summary>
    public static Vector3 EyeDirection(float sx) => Vector3.Normalize(new Vector3(sx * 0.36f, 0.0f, 0.93f));
    public Vector3 EyeCentre(float sx) => HeadPoint(EyeDirection(sx));
    public Vector3 EyeNormal(float sx) => HeadNormal(EyeDirection(sx));

    public BodyModel Build()
    {
        var body = BuildBody();
        var face = new FaceBuilder(this, _look, _detail);
        var hair = new HairBuilder(this, _look, _detail).Build();
        // Indexed by the material constants; a material left out below would stay at zero, which
        // is black.
        var palette = new Vector3[Materials.Names.Length];
        palette[Materials.Skin] = _look.Skin;
        palette[Materials.Hair] = _look.Hair;
        palette[Materials.Top] = _look.Top;
        palette[Materials.Bottom] = _look.Bottom;
        palette[Materials.Shoes] = _look.Shoes;
        palette[Materials.Eye] = Look.Hex("2b2233");
        palette[Materials.EyeHighlight] = Look.Hex("ffffff");
        palette[Materials.Mouth] = Look.Hex("6e2f38");
        palette[Materials.Teeth] = Look.Hex("f5f2ea");
        palette[Materials.Tongue] = Look.Hex("d0606c");
        palette[Materials.Blush] = Vector3.Lerp(_look.Skin, Look.Hex("ff8fa3"), 0.55f);
        string n = _look.Name;
        // The capsule reaches past look.Height to leave room for hair: 0.03, or 0.08 for a bun.
        return new BodyModel
        {
            Look = _look,
            Detail = _detail,
            Skeleton = _sk,
            Parts = new (string, Surface)[]
            {
                (n + "_Body", body),
                (n + "_Head", face.Head),
                (n + "_Teeth", face.Teeth),
                (n + "_Tongue", face.Tongue),
                (n + "_Hair", hair),
            },
            Clips = new ClipLibrary(_sk).All(),
            CapsuleRadius = 0.24f * _b * _k,
            CapsuleHeight = _look.Height + (_look.Style == HairStyle.Bun ? 0.08f : 0.03f),
            EyeHeight = EyeCentre(1).Y,
            Palette = palette,
        };
    }

    Surface BuildBody()
    {
        var s = new Surface();
        Torso(s);
        if (_look.Skirt) Skirt(s);
        // +1 is the left side and -1 the right, the same signs BuildSkeleton uses for X.
        foreach (var sx in new[] { 1f, -1f })
        {
            Leg(s, sx);
            Arm(s, sx);
        }
        return s;
    }

    void Torso(Surface s)
    {
        float k = _k, b = _b, hip = HipY, top = NeckBase, torso = top - hip;
        // The skirt alone selects the narrower waist rows: 0.118 instead of 0.135 half width at
        // the narrowest.
        bool woman = _look.Skirt;
        // Each joint is paired with the height where it begins. Hips gets -10, far below the
        // model, so that rings under the Spine joint still have a joint.
        var chain = new Chain(0.05f * k,
            (_sk["Hips"], -10f), (_sk["Spine"], _sk.Joints[_sk["Spine"]].Rest.Y), (_sk["Chest"], _sk.Joints[_sk["Chest"]].Rest.Y),
            (_sk["UpperChest"], _sk.Joints[_sk["UpperChest"]].Rest.Y), (_sk["Neck"], _sk.Joints[_sk["Neck"]].Rest.Y), (_sk["Head"], _sk.Joints[_sk["Head"]].Rest.Y));
        // y, half width, half depth, squareness, z offset
        var profile = new (float Y, float W, float D, float Sq, float Z)[]
        {
            (hip - 0.10f * k, 0.10f * b, 0.080f, 0.3f, 0f),
            (hip - 0.05f * k, 0.148f * b, 0.098f, 0.35f, 0f),
            (hip + 0.03f * k, 0.150f * b, 0.100f, 0.35f, 0f),
            (hip + 0.16f * torso, (woman ? 0.130f : 0.140f) * b, 0.092f, 0.3f, 0f),
            (hip + 0.32f * torso, (woman ? 0.118f : 0.135f) * b, 0.088f, 0.3f, 0.003f),
            (hip + 0.50f * torso, 0.140f * b, 0.098f, 0.3f, 0.008f),
            (hip + 0.66f * torso, 0.158f * b, 0.104f, 0.35f, 0.01f),
            (hip + 0.80f * torso, 0.172f * b, 0.098f, 0.4f, 0.006f),
            (hip + 0.90f * torso, 0.170f * b, 0.088f, 0.4f, 0f),
            (top - 0.012f * k, 0.135f * b, 0.072f, 0.3f, 0f),
            (top + 0.002f * k, 0.075f, 0.062f, 0f, 0.004f),
            (top + 0.012f * k, 0.050f * (0.8f + 0.2f * b), 0.050f, 0f, 0.006f),
            (top + 0.04f * k, 0.046f * (0.8f + 0.2f * b), 0.047f, 0f, 0.008f),
            (HeadCentre.Y - 0.08f, 0.045f * (0.8f + 0.2f * b), 0.046f, 0f, 0.012f),
            (HeadCentre.Y - 0.045f, 0.040f, 0.040f, 0f, 0.015f),
        };
        // The rings run from below the hips up to a last one inside the head, which hides the open
        // end of the neck.
        var rings = new List<Ring>();
        int extra = _detail.Factor >= 1f ? 2 : 1;
        for (int i = 0; i < profile.Length; i++)
        {
            // Only the gaps up to the shoulders are subdivided. With 15 profile rows this gives 24
            // rings at Factor 1 or more, and 15 below that.
            int steps = i + 1 < profile.Length && i < 9 ? extra : 1;
            for (int j = 0; j < steps; j++)
            {
                if (i + 1 >= profile.Length && j > 0) break;
                float t = (float)j / steps;
                var a = profile[i];
                var c = i + 1 < profile.Length ? profile[i + 1] : a;
                float y = a.Y + (c.Y - a.Y) * t, w = a.W + (c.W - a.W) * t, d = a.D + (c.D - a.D) * t, sq = a.Sq + (c.Sq - a.Sq) * t, z = a.Z + (c.Z - a.Z) * t;
                // The neckline falls between two profile rows: at _k = 1 the ring at top - 0.012
                // is cloth and the one at top + 0.002 is skin.
                int m = y > top + 0.001f ? Materials.Skin : (y < hip + 0.05f * k && !_look.Skirt ? Materials.Bottom : Materials.Top);
                if (_look.Skirt && y < hip + 0.05f * k) m = Materials.Bottom;
                // The first axis crossed with the second points up, the way the rings advance. Leg
                // and Arm keep the same handedness, so a change of axis or ring order has to keep
                // it too.
                rings.Add(new Ring(new Vector3(0, y, z), Vector3.UnitX, -Vector3.UnitZ, w, d, chain.At(y), m, sq));
            }
        }
        Shapes.Tube(s, rings, _detail.Segments(36), capStart: 0.5f, capEnd: 0.4f);
    }

    void Skirt(Surface s)
    {
        float k = _k, b = _b, hip = HipY;
        // Starts 0.025k above the torso's own change to the bottom material, so the skirt covers
        // that seam.
        float waist = hip + 0.075f * k;
        // Measured down from the upper leg joints: a SkirtLength of 1 ends at the knee. At 1.7 m
        // the thigh is 0.331, so 0.5 puts the hem near 0.599.
        float hem = hip - 0.06f - _look.SkirtLength * ThighLength;
        int hipsJ = _sk["Hips"], lj = _sk["LeftUpperLeg"], rj = _sk["RightUpperLeg"];
        int segs = _detail.Segments(40);
        // At least four rows, so the cloth can still bend at low detail: Factor 1 gives 8 rows and
        // 9 rings, Factor 0.25 gives 4 rather than 2.
        int rowsN = Math.Max(4, (int)(8 * _detail.Factor));
        var rings = new List<(float Y, float W, float D)>();
        for (int i = 0; i <= rowsN; i++)
        {
            float t = (float)i / rowsN;
            float y = waist + (hem - waist) * t;
            // An exponent below one widens the skirt sooner: halfway down it already has 57% of
            // its flare.
            float flare = MathF.Pow(t, 0.8f);
            rings.Add((y, (0.160f + 0.07f * flare) * b, 0.110f + 0.075f * flare));
        }
        // The surface already holds the torso, so the new indices start from this offset and the
        // flip below must begin at the first skirt triangle.
        int baseIndex = s.VertexCount, first = s.Triangles.Count;
        foreach (var (y, w, d) in rings)
            for (int kx = 0; kx < segs; kx++)
            {
                float ph = 2 * MathF.PI * kx / segs;
                var p = new Vector3(MathF.Cos(ph) * w, y, MathF.Sin(ph) * d);
                // The legs take over toward the hem, but the factor 0.9 leaves part of the weight
                // on the hips there.
                float share = Chain.Smooth(waist + 0.02f, hem, y) * 0.9f;
                // Left and right legs are blended across a 10 cm band around the middle; a hard
                // split at X = 0 would tear the cloth when the legs part.
                float side = Chain.Smooth(-0.05f, 0.05f, p.X);
                var legs = Weights.Blend(rj, lj, side);
                s.Add(p, Weights.Mix(Weights.One(hipsJ), legs, share));
            }
        for (int i = 0; i < rings.Count - 1; i++)
            for (int kx = 0; kx < segs; kx++)
            {
                // The modulo closes the ring: with 40 segments, column 39 connects back to column
                // 0.
                int a = baseIndex + i * segs + kx, bb = baseIndex + i * segs + (kx + 1) % segs;
                s.Quad(a, bb, bb + segs, a + segs, Materials.Bottom);
            }
        // Outward: away from the skirt's own axis at mid height.
        double sum = 0;
        for (int i = first; i < s.Triangles.Count; i++)
        {
            var (a, bb, c, _) = s.Triangles[i];
            // The cross product's length is twice the triangle's area, so large triangles count
            // for more in the sum.
            var f = Vector3.Cross(s.Positions[bb] - s.Positions[a], s.Positions[c] - s.Positions[a]);
            var centre = (s.Positions[a] + s.Positions[bb] + s.Positions[c]) / 3f;
            sum += Vector3.Dot(f, centre with { Y = 0 } - Vector3.Zero with { Y = 0 });
        }
        // All the quads are built with the same winding, so one sum decides for the whole skirt.
        if (sum < 0) s.FlipFrom(first);
    }

    void Leg(Surface s, float sx)
    {
        string side = sx > 0 ? "Left" : "Right";
        var hipJ = _sk.Joints[_sk[side + "UpperLeg"]].Rest;
        var knee = _sk.Joints[_sk[side + "LowerLeg"]].Rest;
        var ankle = _sk.Joints[_sk[side + "Foot"]].Rest;
        float l1 = Vector3.Distance(hipJ, knee), l2 = Vector3.Distance(knee, ankle);
        // Positions here are distances along the leg from the hip joint: the thigh runs from 0 to
        // l1 and the shin from l1 to l1 + l2.
        var chain = new Chain(0.045f, (_sk["Hips"], -10f), (_sk[side + "UpperLeg"], 0.01f), (_sk[side + "LowerLeg"], l1), (_sk[side + "Foot"], l1 + l2));
        var profile = new (float S, float R)[]
        {
            (-0.01f, 0.074f * _b), (0.08f, 0.076f * _b), (0.35f * l1, 0.068f * _b), (0.7f * l1, 0.057f * _b), (l1, 0.049f * _b),
            (l1 + 0.25f * l2, 0.052f * _b), (l1 + 0.6f * l2, 0.042f * _b), (l1 + 0.92f * l2, 0.034f * _b), (l1 + l2 + 0.01f, 0.032f * _b),
        };
        int m = _look.Skirt ? Materials.Skin : Materials.Bottom;
        var rings = Along(profile, (sv, r) =>
        {
            // Lerp does not clamp, so the first row at -0.01 lies above the hip joint and the last
            // one 0.01 past the ankle. These overlaps hide the joins with torso and shoe.
            var p = sv <= l1 ? Vector3.Lerp(hipJ, knee, sv / l1) : Vector3.Lerp(knee, ankle, (sv - l1) / l2);
            return new Ring(p, Vector3.UnitX, Vector3.UnitZ, r, r * 1.02f, chain.At(sv), m);
        });
        Shapes.Tube(s, rings, _detail.Segments(22), capStart: 0.7f, capEnd: 0.5f);

        // The shoe: heel under the ankle, toe cap forward; the toe part bends with the toes.
        var toes = _sk.Joints[_sk[side + "Toes"]].Rest;
        int footJ = _sk[side + "Foot"], toeJ = _sk[side + "Toes"];
        // The centre height equals the vertical radius of 0.042, so the sole just touches y = 0.
        var centre = new Vector3(ankle.X, 0.042f, ankle.Z + 0.045f * _k);
        // The weights pass from foot to toes over a 6 cm strip, from 5 cm behind the toe joint to
        // 1 cm in front of it.
        Shapes.Ellipsoid(s, centre, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.05f * _b, 0.042f, 0.125f * _k), Weights.One(footJ), Materials.Shoes,
            _detail.Segments(20), _detail.Segments(14),
            p => Weights.Blend(footJ, toeJ, Chain.Smooth(toes.Z - 0.05f, toes.Z + 0.01f, p.Z)));
    }

    /// <summary>Rings along a limb's profile (distance along it, radius), with extra rings between the profile's for the finer body.</summary>
    List<Ring> Along((float S, float R)[] profile, Func<float, float, Ring> ring)
    {
        var rings = new List<Ring>();
        // The last row has no successor and is added once, so n rows give 2n - 1 rings when
        // subdivided: 17 for the leg's nine, 13 for the arm's seven.
        int sub = _detail.Factor >= 1f ? 2 : 1;
        for (int i = 0; i < profile.Length; i++)
            for (int j = 0; j < (i + 1 < profile.Length ? sub : 1); j++)
            {
                float t = (float)j / sub;
                var a = profile[i]; var c = i + 1 < profile.Length ? profile[i + 1] : a;
                rings.Add(ring(a.S + (c.S - a.S) * t, a.R + (c.R - a.R) * t));
            }
        return rings;
    }

    void Arm(Surface s, float sx)
    {
        string side = sx > 0 ? "Left" : "Right";
        var shoulder = _sk.Joints[_sk[side + "UpperArm"]].Rest;
        var elbow = _sk.Joints[_sk[side + "LowerArm"]].Rest;
        var wrist = _sk.Joints[_sk[side + "Hand"]].Rest;
        float lu = Vector3.Distance(shoulder, elbow), lf = Vector3.Distance(elbow, wrist);
        var dir = Vector3.Normalize(wrist - shoulder);
        var chain = new Chain(0.04f, (_sk[side + "Shoulder"], -10f), (_sk[side + "UpperArm"], 0.0f), (_sk[side + "LowerArm"], lu), (_sk[side + "Hand"], lu + lf));
        // One pair of axes serves the whole arm because it is straight at rest. u points mainly
        // toward +X on both sides, so it is outward on the left and inward on the right.
        var u = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, dir));
        var v = Vector3.Cross(dir, u);
        float r0 = 0.048f * _b;
        var profile = new (float S, float R)[]
        {
            (-0.015f, r0), (0.06f, 0.046f * _b), (0.5f * lu, 0.042f * _b), (lu, 0.036f * _b), (lu + 0.3f * lf, 0.036f * _b),
            (lu + 0.75f * lf, 0.029f * _b), (lu + lf, 0.026f * _b),
        };
        // With _k = 1 the upper arm is 0.275 and the forearm 0.25: long sleeves end at 0.49 from
        // the shoulder, short ones at 0.132.
        float sleeveEnd = _look.LongSleeves ? lu + 0.86f * lf : 0.48f * lu;
        var rings = Along(profile, (sv, r) =>
        {
            var p = sv <= lu ? shoulder + dir * sv : elbow + Vector3.Normalize(wrist - elbow) * (sv - lu);
            bool sleeve = sv <= sleeveEnd;
            return new Ring(p, u, v, sleeve ? r * 1.12f : r, sleeve ? r * 1.12f : r, chain.At(sv), sleeve ? Materials.Top : Materials.Skin);
        });
        // A cuff: the sleeve's last ring steps down to the bare arm.
        for (int i = 1; i < rings.Count; i++)
            if (rings[i - 1].Material == Materials.Top && rings[i].Material == Materials.Skin)
            {
                // The extra ring sits 2 mm past the last sleeve ring, slightly thinner than the
                // skin ring after it, so the cloth ends in a step. Without it the sleeve would
                // taper all the way to the next skin ring.
                var edge = rings[i - 1] with { RU = rings[i].RU * 0.98f, RV = rings[i].RV * 0.98f, Material = Materials.Top, Centre = rings[i - 1].Centre + dir * 0.002f };
                rings.Insert(i, edge);
                // There is one change from cloth to skin, and the list has just grown, so the
                // search ends here.
                break;
            }
        Shapes.Tube(s, rings, _detail.Segments(18), capStart: 0.35f, capEnd: 0.5f);

        // A mitten hand with a thumb, palm toward the body.
        int handJ = _sk[side + "Hand"], lowerJ = _sk[side + "LowerArm"];
        var forward = Vector3.Normalize(Vector3.Cross(u, dir));
        // The half length of 0.07k exceeds this distance of 0.062k, so the hand begins slightly
        // before the wrist and overlaps the arm's end.
        var hc = wrist + dir * (0.062f * _k);
        Shapes.Ellipsoid(s, hc, u, dir, forward, new Vector3(0.021f, 0.07f * _k, 0.038f), Weights.One(handJ), Materials.Skin,
            _detail.Segments(16), _detail.Segments(12), p => Weights.Blend(lowerJ, handJ, Chain.Smooth(-0.04f, 0.0f, Vector3.Dot(p - wrist, dir))));
        // Multiplying by sx makes the small shift along u go toward the body on both sides, since
        // u does not mirror.
        var thumb = wrist + dir * (0.035f * _k) + forward * 0.032f - u * (0.004f * sx);
        Shapes.Ellipsoid(s, thumb, u, Vector3.Normalize(dir + forward * 0.8f), Vector3.Normalize(Vector3.Cross(u, Vector3.Normalize(dir + forward * 0.8f))), new Vector3(0.013f, 0.03f, 0.014f),
            Weights.One(handJ), Materials.Skin, _detail.Segments(10), _detail.Segments(8));
    }
}
