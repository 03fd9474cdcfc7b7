/*
 * Tests the small movements of an idle character: blinking, head tracking with body turn, and the
 * simpler look-at with eye constraints. Blinker and Tracker each load a scene with one character,
 * assembled while inactive and then switched on, and return the parts to observe. The tests
 * advance game time in fixed steps or spans and compare blend shape weights, look weights and
 * rotations with values worked out from the settings. Eyelid indices also pass through
 * StoredSettings, which outlives a scene load within a test.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Rendering;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Character;

/// <summary>Blinking and head tracking on a small body.</summary>
public sealed class IdleLifeTests : HeadlessTest
{
    /// <summary>
    /// Sets the shortest and longest blink to the same value so that the random choice between them
    /// cannot alter the timing. The scene is loaded without a step, leaving the caller to run the
    /// first frame and watch the blink from its beginning.
    /// </summary>
    private (QuorinBlinkingHandler Blink, SkinnedMeshRenderer Face) Blinker(string[] shapes, float duration = 0.25f)
    {
        QuorinBlinkingHandler? blink = null;
        SkinnedMeshRenderer? face = null;
        LoadScene(() =>
        {
            var body = new SceneObject("Mia");
            body.SetActive(false);
            face = FaceFixture.Mesh(body, "Mia_Head", shapes);
            // The name must be set before the body is activated, as it forms the start of the
            // stored keys, such as MiaLeftEyelid.
            body.AddComponent<QuorinNPC>().characterName = "Mia";
            blink = body.AddComponent<QuorinBlinkingHandler>();
            blink.minBlinkDuration = duration;
            blink.maxBlinkDuration = duration;
            blink.minBlinkInterval = 5;
            body.SetActive(true);
        }, step: false);
        return (blink!, face!);
    }

    [Fact]
    public void Eye_blink_shapes_are_found_by_name_stored_under_the_character_and_reused()
    {
        var (blink, _) = Blinker([.. FaceFixture.Visemes, "Eye_Blink_L", "Eye_Blink_R"]);
        Host.Step();
        // The fifteen visemes take indices 0 to 14, so the two eyelids land on 15 and 16.
        Assert.Equal((15, 16), (blink.indexOfLeftEyelid, blink.indexOfRightEyelid));
        // The fallback of -1 is no valid index, so a value that was never stored would fail here.
        Assert.Equal(15, StoredSettings.GetInt("MiaLeftEyelid", -1));
        Assert.Equal(16, StoredSettings.GetInt("MiaRightEyelid", -1));

        // Stored indices are used as they are, without a new search.
        StoredSettings.SetInt("MiaLeftEyelid", 3);
        // The same shapes are loaded again, so a new search would give 15; reading 3 proves that
        // the stored value was used.
        var (again, _) = Blinker([.. FaceFixture.Visemes, "Eye_Blink_L", "Eye_Blink_R"]);
        Host.Step();
        Assert.Equal((3, 16), (again.indexOfLeftEyelid, again.indexOfRightEyelid));
    }

    [Fact]
    public void Without_eyelid_shapes_blinking_is_off_with_an_error_and_the_character_goes_on()
    {
        var (blink, face) = Blinker([.. FaceFixture.Visemes]);
        Host.RunFor(1f);
        Assert.Contains(Log, l => l.Contains("Left and/or Right eyelid blend shapes not found!", StringComparison.Ordinal));
        Assert.False(blink.IsBlinking);
        // A blink driven by a missing index might have written to some other shape, so all fifteen
        // visemes must still be at 0.
        Assert.All(Enumerable.Range(0, 15), i => Assert.Equal(0f, face.GetBlendShapeWeight(i)));
    }

    [Fact]
    public void A_quarter_second_blink_at_60_fps_closes_in_about_15_frames_holds_opens_and_ends_at_exactly_zero()
    {
        var (blink, face) = Blinker(["Eye_Blink_L", "Eye_Blink_R"]);
        var weights = new List<float>();
        Host.Step(1f / 60f);
        // The first condition guarantees one sample even if the blink has not yet begun; after
        // that sampling follows IsBlinking, with 60 frames as a limit against an endless blink.
        for (int i = 0; i < 60 && (weights.Count == 0 || blink.IsBlinking); i++)
        {
            weights.Add(face.GetBlendShapeWeight(0));
            Host.Step(1f / 60f);
        }
        Assert.False(blink.IsBlinking);
        Assert.Equal(0f, face.GetBlendShapeWeight(0));
        Assert.Equal(0f, face.GetBlendShapeWeight(1));
        // A quarter second at 60 fps is 15 frames, and closing, holding and opening each take
        // about that long. The samples are cut into leading weights under 100, the run at exactly
        // 100, and the rest; the ranges leave a frame or a few for rounding at the borders.
        int closing = weights.TakeWhile(w => w < 100f).Count();
        int held = weights.Skip(closing).TakeWhile(w => w == 100f).Count();
        Assert.InRange(closing, 14, 16);
        Assert.InRange(held, 14, 17);
        Assert.InRange(weights.Count - closing - held, 13, 17);
    }

    /// <summary>
    /// Places the target at the given point and the character at the origin; the target's height
    /// therefore counts in the distance.
    /// </summary>
    private (QuorinHeadTracking Tracking, Animator Animator, SceneObject Target) Tracker(Vector3 target)
    {
        QuorinHeadTracking? tracking = null;
        Animator? animator = null;
        SceneObject? t = null;
        LoadScene(() =>
        {
            t = new SceneObject("Target");
            t.Transform.Position = target;
            var body = new SceneObject("Mia");
            body.SetActive(false);
            animator = body.AddComponent<Animator>();
            animator.Controller = AnimatorController.FromClips([new AnimationClip("Idle", 4f)]);
            tracking = body.AddComponent<QuorinHeadTracking>();
            tracking.targetObject = t.Transform;
            body.SetActive(true);
        });
        return (tracking!, animator!, t!);
    }

    [Fact]
    public void A_target_six_units_away_lets_the_look_decay_faster_than_it_rose()
    {
        var (tracking, _, target) = Tracker(new Vector3(0, 1.6f, 2f));
        Host.RunFor(3f);
        float looking = tracking._currentLookAtWeight;
        Assert.True(looking > 0.9f, $"the look rose only to {looking}");
        // The target moves from about 2.6 to about 6.2 units away, which must make the character
        // lose interest.
        target.Transform.Position = new Vector3(0, 1.6f, 6f);
        Host.RunFor(0.5f);
        float decayed = tracking._currentLookAtWeight;
        // Two smoothing steps a pass: after 0.5 s the weight is about e^-2 of where it was.
        Assert.InRange(decayed, looking * 0.08f, looking * 0.2f);
        Host.RunFor(4f);
        // At e^-2 per half second, 4.5 s in total leaves about e^-18 of the weight, far below this
        // limit.
        Assert.True(tracking._currentLookAtWeight < 0.001f);
    }

    [Fact]
    public void A_target_behind_clamps_the_pivot_and_turns_the_body_at_four_times_turn_speed_over_distance()
    {
        // The target is 0.01 off the centre line, so it has a definite side even though it is
        // behind.
        var (tracking, _, _) = Tracker(new Vector3(0.01f, 1.6f, -2f));
        Host.Step(1f / 60f);
        // The pivot is held at its limit of 0.7 on either side; the sign depends on the side of
        // the turn, so only the size is compared.
        Assert.Equal(0.7f, MathF.Abs(tracking.PivotY), 3);
        float before = Rotations.ToEuler(tracking.Transform.Rotation).Y;
        Host.RunFor(1f);
        float after = Rotations.ToEuler(tracking.Transform.Rotation).Y;
        // Takes the shorter way round the circle. From 359 to 3 degrees, (3 - 359 + 540) % 360 -
        // 180 gives 4 instead of -356.
        float turned = MathF.Abs(((after - before + 540f) % 360f) - 180f);
        // 4 × turnSpeed / distance degrees a second, the distance counting the target's height.
        float expected = 4f * 5f / new System.Numerics.Vector3(0.01f, 1.6f, -2f).Length();
        Assert.InRange(turned, expected * 0.95f, expected * 1.05f);
        // The target is above the body's origin, yet the body must only turn sideways and not tilt
        // towards it.
        Assert.Equal(0f, Rotations.ToEuler(tracking.Transform.Rotation).X, 2);
    }

    // The simpler look-at: the strength eases to its aim (none when the head would turn too far), and the eyes
    // take the strength when glancing away, the rest of it otherwise.
    [Theory]
    [InlineData(2f, false, 0.8f, 0.2f)]
    [InlineData(2f, true, 0.8f, 0.8f)]
    [InlineData(-2f, false, 0f, 1f)]
    public void Head_movement_eases_the_look_and_the_eyes_glance_away_with_it(float targetZ, bool lookAway, float strength, float eyes)
    {
        HeadMovement? head = null;
        AimConstraint? left = null, right = null;
        LoadScene(() =>
        {
            var target = new SceneObject("Target");
            target.Transform.Position = new Vector3(0.01f, 1.6f, targetZ);
            var body = new SceneObject("Mia");
            body.SetActive(false);
            body.AddComponent<Animator>().Controller = AnimatorController.FromClips([new AnimationClip("Idle", 4f)]);
            left = new SceneObject("Left Eye", body.Transform).AddComponent<AimConstraint>();
            right = new SceneObject("Right Eye", body.Transform).AddComponent<AimConstraint>();
            head = body.AddComponent<HeadMovement>();
            head.lookObj = target.Transform;
            head.LeftEyeConstraint = left;
            head.RightEyeConstraint = right;
            body.SetActive(true);
        });
        // The 2 s refresh drew its values at the start; these stand until the next one.
        head!.targetWeight = 0.8f;
        head.lookAway = lookAway;
        // Long enough for the easing to settle to one decimal, and short enough to end before the
        // refresh replaces the two values set above.
        Host.RunFor(1.9f);
        Assert.Equal(strength, head.lookAtWeight, 1);
        // With a strength of 0.8 the eyes get 1 - 0.8 = 0.2, or 0.8 when glancing away. With the
        // target behind, the strength falls to 0 and the eyes take the full 1.
        Assert.Equal(eyes, left!.Weight, 1);
        Assert.Equal(left.Weight, right!.Weight);
    }
}
