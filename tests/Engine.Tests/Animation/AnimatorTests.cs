/*
 * Checks clip playback, cross-fades, JSON controllers, the IK pass, aim constraints and reduced
 * pose rates by reading bone transforms after known amounts of game time. Body builds an animated
 * object whose clips move one bone along X, so the bone's position shows which clip plays and how
 * far it has got. Tests that need time create the host first, then the objects, and move on only
 * through Step or RunFor. Two small behaviours at work in the IK tests record the callback order
 * and ask for a look-at.
 */
using System.Numerics;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Tests.Animation;

public class AnimatorTests
{
    // Two clips that move one bone along X: "Idle" holds it at 0 for 2 s, "Walking" slides it 0 → 4 over 4 s.
    private static (Animator Animator, Transform Bone) Body(string? json = null)
    {
        var body = new SceneObject("Body");
        var bone = new SceneObject("Bone", body.Transform).Transform;
        var idle = new AnimationClip("Idle", 2f);
        // The curve finds its bone by the name "Bone", so this must match the child object created
        // above.
        idle.Curves.Add(new TransformCurve("Bone", CurveProperty.Position, new[] { 0f, 2f }, new[] { Vector4.Zero, Vector4.Zero }));
        var walk = new AnimationClip("Walking", 4f);
        walk.Curves.Add(new TransformCurve("Bone", CurveProperty.Position, new[] { 0f, 4f }, new[] { Vector4.Zero, new Vector4(4, 0, 0, 0) }));
        var animator = body.AddComponent<Animator>();
        // Without JSON each clip becomes a state of the same name, and the tests rely on Idle, the
        // first clip, being the state that starts.
        animator.Controller = json is null ? AnimatorController.FromClips(new[] { idle, walk }) : AnimatorController.FromJson(json, new[] { idle, walk });
        return (animator, bone);
    }

    [Fact]
    public void Clip_info_names_the_current_state_clip_and_its_length()
    {
        using var host = new HeadlessHost();
        var (a, _) = Body();
        host.Step(0.1f);
        var info = Assert.Single(a.GetCurrentAnimatorClipInfo(0));
        Assert.Equal(("Idle", 2f), (info.Clip.Name, info.Clip.Length));
        Assert.True(a.HasState(0, Animator.StringToHash("Walking")));
        Assert.False(a.HasState("Dance"));
        // There is no layer 1 here: asking for it gives an empty result, not an exception.
        Assert.Empty(a.GetCurrentAnimatorClipInfo(1));
    }

    [Fact]
    public void A_fixed_time_cross_fade_blends_the_pose_and_ends_after_its_seconds()
    {
        using var host = new HeadlessHost();
        var (a, bone) = Body();
        host.Step(0.1f);
        // The duration is in seconds here, unlike CrossFade, which takes a fraction of the current
        // state's length.
        a.CrossFadeInFixedTime("Walking", 0.5f);
        host.Step(0.25f);
        // Halfway through the fade: Idle (0) and Walking at t = 0.25 s (x = 0.25) mixed half and half.
        Assert.Equal(0.125f, bone.LocalPosition.X, 3);
        // While the fade runs, the current state is still the one being left; Walking takes over
        // only when the fade is complete.
        Assert.True(a.IsInTransition());
        Assert.Equal("Idle", a.GetCurrentAnimatorClipInfo(0)[0].Clip.Name);
        host.Step(0.25f);
        Assert.False(a.IsInTransition());
        Assert.Equal("Walking", a.GetCurrentAnimatorClipInfo(0)[0].Clip.Name);
        // Walking's clock started with the fade, not at its end. After 2 × 0.25 s at one unit per
        // second the bone is at 0.5, and the next half second brings it to 1.
        Assert.Equal(0.5f, bone.LocalPosition.X, 3);
        host.Step(0.5f);
        Assert.Equal(1f, bone.LocalPosition.X, 3);
    }

    [Fact]
    public void A_normalised_cross_fade_lasts_a_fraction_of_the_current_state_length()
    {
        using var host = new HeadlessHost();
        var (a, _) = Body();
        host.Step(0.1f);
        a.CrossFade("Walking", 0.25f); // a quarter of Idle's 2 s
        // The fade lasts 0.25 × 2 s = 0.5 s. It is still running after 0.4 s and over after 0.51
        // s; the extra 0.01 s keeps the check clear of rounding at the boundary.
        host.Step(0.4f);
        Assert.True(a.IsInTransition());
        host.Step(0.11f);
        Assert.False(a.IsInTransition());
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walking"));
        a.CrossFade("Nowhere", 0.1f); // logged and ignored
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walking"));
    }

    [Fact]
    public void Bool_parameters_take_the_controller_transitions()
    {
        using var host = new HeadlessHost();
        var (a, bone) = Body("""
            { "defaultState": "Idle", "parameters": ["Walk"],
              "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Walking", "clip": "Walking" } ],
              "transitions": [ { "from": "Idle", "to": "Walking", "when": { "Walk": true }, "duration": 0.2 },
                               { "from": "Walking", "to": "Idle", "when": { "Walk": false }, "duration": 0.2 } ] }
            """);
        // Walk has not been set yet, and staying in Idle shows that a declared bool starts as
        // false.
        host.RunFor(0.5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        a.SetBool("Walk", true);
        Assert.True(a.GetBool(Animator.StringToHash("Walk")));
        host.RunFor(1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walking"));
        // Walking moves one unit per second, so X could approach 1 in this second. The loose bound
        // leaves room for the 0.2 s fade and the frame in which it starts.
        Assert.True(bone.LocalPosition.X > 0.5f);
        a.SetBool("Walk", false);
        // Half a second outlasts the 0.2 s fade back, so the pose is Idle's alone and X returns to
        // 0.
        host.RunFor(0.5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, bone.LocalPosition.X, 4);
    }

    /// <summary>
    /// Only a clip named "Idle" is supplied. The rows name an unknown clip, an unknown transition
    /// target and an unknown default state, and each must fail while loading, not later during
    /// play.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [ { "name": "Idle", "clip": "Run" } ] }""")]
    [InlineData("""{ "states": [ { "name": "Idle", "clip": "Idle" } ], "transitions": [ { "from": "Idle", "to": "Jump" } ] }""")]
    [InlineData("""{ "defaultState": "Sleep", "states": [ { "name": "Idle", "clip": "Idle" } ] }""")]
    public void A_controller_that_names_what_is_not_there_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => AnimatorController.FromJson(json, new[] { new AnimationClip("Idle", 1) }));

    /// <summary>
    /// Logs each callback with the bone's X at that moment, so one list shows both the order of the
    /// calls and whether the clip's pose had been applied.
    /// </summary>
    private sealed class Recorder : Behaviour, IAnimatorIK
    {
        public List<string> Log { get; } = new();
        /// <summary>
        /// Must be set before the first step, because LateUpdate and the IK callback read it
        /// without a null check.
        /// </summary>
        public Transform? Bone;
        protected override void Update() => Log.Add("Update");
        /// <summary>
        /// The invariant culture keeps the decimal point a point, so the expected strings match on
        /// any machine.
        /// </summary>
        protected override void LateUpdate() => Log.Add("LateUpdate x=" + Bone!.LocalPosition.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        public void OnAnimatorIK(int layerIndex) => Log.Add("IK x=" + Bone!.LocalPosition.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_ik_pass_runs_after_update_and_the_clips_and_before_late_update()
    {
        using var host = new HeadlessHost();
        var (a, bone) = Body();
        var r = a.SceneObject.AddComponent<Recorder>();
        r.Bone = bone;
        host.Step(0.1f);
        // The start is a fraction of the clip: 0.25 × 4 s = 1 s, where the curve has reached x =
        // 1.
        a.Play("Walking", 0, 0.25f); // x = 1 at the next sample
        // Drops the entries of the first step, so that only the next frame is compared.
        r.Log.Clear();
        // A step of zero length runs the callbacks without moving the clip on, so X is still 1.
        host.Step(0f);
        Assert.Equal(new[] { "Update", "IK x=1.0", "LateUpdate x=1.0" }, r.Log);
    }

    [Fact]
    public void Look_at_turns_the_head_towards_the_target_within_its_limit_and_eyes_follow()
    {
        using var host = new HeadlessHost();
        var body = new SceneObject("Body");
        var neck = new SceneObject("Neck", body.Transform).Transform;
        neck.LocalPosition = new Vector3(0, 1.5f, 0);
        var head = new SceneObject("Head", neck).Transform;
        head.LocalPosition = new Vector3(0, 0.1f, 0);
        var eye = new SceneObject("LeftEye", head).Transform;
        eye.LocalPosition = new Vector3(-0.03f, 0.1f, 0.08f);
        var a = body.AddComponent<Animator>();
        // The clip has no curves, so no animation resets the head between frames; the look-at
        // itself must not add up.
        a.Controller = AnimatorController.FromClips(new[] { new AnimationClip("Idle", 1) });
        var look = body.AddComponent<LookAtTarget>();
        // The bones were not assigned anywhere: they are found from the object names "Head" and
        // "LeftEye".
        Assert.Same(head, a.GetBoneTransform(HumanBone.Head));
        Assert.Same(eye, a.GetBoneTransform(HumanBone.LeftEye));

        // 30° to the right, at head height: the head turns the whole way.
        look.Target = head.Position + Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 30, 0)) * 2;
        host.Step(0.1f);
        Assert.Equal(30f, Angle(Vector3.UnitZ, head.Forward), 0);
        // Frame after frame it stays there: the turn does not pile up on the bones no clip animates.
        for (int i = 0; i < 5; i++) host.Step(0.1f);
        Assert.Equal(30f, Angle(Vector3.UnitZ, head.Forward), 0);
        // Straight behind: the head stops at its limit instead of twisting round.
        look.Target = new Vector3(0, 1.6f, -2);
        // The target is at head height, 1.5 + 0.1 = 1.6, so facing it would take a turn of 180°.
        // The head stops at about 70°.
        host.Step(0.1f);
        Assert.InRange(Angle(Vector3.UnitZ, head.Forward), 69f, 71f);
        // With no IK call the pose goes back to the animated one (the weight lasts one pass).
        look.Enabled = false;
        host.Step(0.1f);
        Assert.Equal(0f, Angle(Vector3.UnitZ, head.Forward), 2);
        Assert.Equal(0f, Angle(Vector3.UnitZ, eye.Forward), 2);
    }

    /// <summary>
    /// Gives the unsigned angle in degrees, so left and right look the same. Normalising makes
    /// length irrelevant, and the clamp is needed because rounding can push the dot product just
    /// past 1, where Acos returns NaN.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * 180f / MathF.PI;

    /// <summary>
    /// Repeats its request in every IK pass, since the weight does not carry over to the next one.
    /// Disabling it is therefore enough to release the head.
    /// </summary>
    private sealed class LookAtTarget : Behaviour, IAnimatorIK
    {
        public Vector3 Target;
        public void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetLookAtWeight(1, 0, 1, 1);
            a.SetLookAtPosition(Target);
        }
    }

    [Fact]
    public void An_aim_constraint_points_its_axis_at_the_source_by_its_weight()
    {
        using var host = new HeadlessHost();
        var eye = new SceneObject("Eye").AddComponent<AimConstraint>();
        var target = new SceneObject("Target").Transform;
        // Equal parts X and Z lie 45° from the forward axis, so a weight of 0.5 should give 22.5°.
        target.Position = new Vector3(1, 0, 1);
        eye.Source = target;
        eye.Weight = 1;
        host.Step(0.1f);
        Assert.Equal(45f, Angle(Vector3.UnitZ, eye.Transform.Forward), 1);
        eye.Weight = 0.5f;
        host.Step(0.1f);
        host.Step(0.1f);   // half way, every frame: it does not creep on towards a full aim
        Assert.Equal(22.5f, Angle(Vector3.UnitZ, eye.Transform.Forward), 1);
        eye.Weight = 0;
        host.Step(0.1f);
        // At zero weight the rotation returns to exactly what it was before the aim, so the
        // comparison needs no tolerance.
        Assert.Equal(Quaternion.Identity, eye.Transform.Rotation);
    }

    [Fact]
    public void A_pose_rate_poses_less_often_and_carries_the_time_between_so_the_clip_keeps_its_pace()
    {
        using var host = new HeadlessHost();
        var (a, bone) = Body();
        host.Step(0.1f);
        a.Play("Walking");
        host.Step(0.1f);
        // The start is measured, not assumed. Walking covers one unit per second, so the distances
        // added below equal the seconds passed.
        float start = bone.LocalPosition.X;
        a.PoseRate = 5; // a pose every 0.2 s
        host.Step(0.1f);
        Assert.Equal(start, bone.LocalPosition.X, 4); // not due yet: the pose holds
        host.Step(0.1f);
        Assert.Equal(start + 0.2f, bone.LocalPosition.X, 3); // both steps' time in one pose
        // A rate of 0 poses on every step again: this single 0.1 s shows at once.
        a.PoseRate = 0;
        host.Step(0.1f);
        Assert.Equal(start + 0.3f, bone.LocalPosition.X, 3);
    }
}
