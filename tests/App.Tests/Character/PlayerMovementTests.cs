/*
 * Steps QuorinPlayerMovement, LookWithMouse and PlayerMovement through frames of chosen length and
 * compares positions, velocities and angles with hand-computed values. A test builds its scene
 * (mostly with Player or Looker), queues key or pointer input, and advances time with Run or
 * Host.Step. A queued key stays down until its KeyUp, so a single KeyDown drives many frames.
 * Because the axes ramp up, the speed tests first run half a second and only then record the start
 * position they measure from.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.UI;
using Quorin.Scripts;
using Quorin.Scripts.Utils;

namespace Orbisvale.App.Tests.Character;

/// <summary>The walking viewer, the mouse look and the per-frame mover, on a manual clock.</summary>
public sealed class PlayerMovementTests : HeadlessTest
{
    /// <summary>
    /// Default frame length. Several expected values and tolerances below are written in terms of
    /// it, because the movers add gravity and displacement once per frame.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static void Floor(float size = 40f, Vector3? at = null)
    {
        var floor = new SceneObject("Floor").AddComponent<BoxCollider>();
        floor.Size = new Vector3(size, 0.2f, size);
        // The box is 0.2 thick and its centre is lowered by 0.1, so its top face lies exactly at
        // the given height: for y = 0 it spans -0.2 to 0.
        floor.Transform.Position = (at ?? Vector3.Zero) - new Vector3(0, 0.1f, 0);
    }

    /// <summary>A capsule body with the mover, standing at <paramref name="at"/> (its feet), facing +Z.</summary>
    private QuorinPlayerMovement Player(Vector3 at, bool floor = true, Action? more = null)
    {
        // Filled inside the LoadScene callback, so the return below relies on that callback having
        // run by the time LoadScene comes back.
        QuorinPlayerMovement? mover = null;
        LoadScene(() =>
        {
            if (floor) Floor();
            var body = new SceneObject("Player") { Tag = "Player" };
            body.Transform.Position = at;
            var capsule = body.AddComponent<CharacterController>();
            // With a height of 1.8 and the centre at 0.9, the bottom of the capsule coincides with
            // the body's origin. That is why the tests can read Position.Y as the height of the
            // feet.
            capsule.Height = 1.8f;
            capsule.Radius = 0.3f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            mover = body.AddComponent<QuorinPlayerMovement>();
            // Extra objects are added in the same scene load as the body, so a test can put an
            // interface over the world before it queues any input.
            more?.Invoke();
        });
        return mover!;
    }

    private void Run(float seconds, float frame = Dt)
    {
        // Rounded, not truncated: a quotient that comes out just under a whole number would
        // otherwise lose a frame. For example, 0.5 s at 1/144 s gives 72 frames.
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) Host.Step(frame);
    }

    /// <summary>
    /// The same distance per second is expected at 30, 60 and 144 frames, which holds only if the
    /// speed is scaled by the frame time. Shift raises it from 7.5 to 11.5.
    /// </summary>
    [Theory]
    [InlineData(false, 60, 7.5f)]
    [InlineData(true, 60, 11.5f)]
    [InlineData(false, 30, 7.5f)]
    [InlineData(true, 144, 11.5f)]
    public void Walking_forward_covers_the_walking_or_running_speed_each_second(bool shift, int fps, float speed)
    {
        var mover = Player(Vector3.Zero);
        // Lets the body settle on the floor, so that walking starts grounded and the vertical
        // check at the end sees no leftover drop.
        Run(0.5f);
        Assert.True(mover._characterController!.IsGrounded);
        if (shift) InputQueue.KeyDown(KeyCode.LeftShift);
        InputQueue.KeyDown(KeyCode.W);
        // The axis takes a third of a second to reach 1.
        Run(0.5f, 1f / fps);
        // Taken after the ramp, so the measured second runs at full axis; including the ramp would
        // make the distance fall short of the speed.
        var start = mover.Transform.Position;
        Run(1f, 1f / fps);
        var moved = mover.Transform.Position - start;
        Assert.Equal(speed, moved.Z, 0.05f);
        Assert.Equal(0f, moved.X, 0.001f);
        Assert.Equal(0f, moved.Y, 0.01f);
    }

    [Fact]
    public void Forward_is_the_body_s_own_forward_so_a_turned_body_walks_its_way()
    {
        var mover = Player(Vector3.Zero);
        // A quarter turn about Y makes the body's forward +X and its right -Z, so movement along
        // the world axes would give clearly different numbers.
        mover.Transform.Rotation = Rotations.Euler(0, 90, 0);
        Run(0.2f);
        InputQueue.KeyDown(KeyCode.W);
        InputQueue.KeyDown(KeyCode.D);
        Run(0.5f);
        var start = mover.Transform.Position;
        Run(1f);
        var moved = mover.Transform.Position - start;
        // The two axes add without being normalised: 7.5 along forward plus 7.5 along right, about
        // 10.6 units on the diagonal.
        var expected = 7.5f * (mover.Transform.Forward + mover.Transform.Right);
        Assert.Equal(expected.X, moved.X, 0.05f);
        Assert.Equal(expected.Z, moved.Z, 0.05f);
    }

    [Fact]
    public void A_jump_leaves_at_8_rises_to_its_peak_and_lands_under_9_8()
    {
        var mover = Player(Vector3.Zero);
        Run(0.5f);
        InputQueue.KeyDown(KeyCode.Space);
        Host.Step(Dt);
        // The key is down for a single frame, so the flight measured below comes from one press.
        InputQueue.KeyUp(KeyCode.Space);
        // The jump's frame: 8 up, less one frame of gravity.
        Assert.Equal(8f - 9.8f * Dt, mover._moveDirection.Y, 0.001f);
        // The jump's own frame has already passed, hence t starts at Dt. If the body never lands,
        // landed stays -1 and the check after the loop fails.
        float peak = 0, t = Dt, landed = -1;
        while (t < 3f)
        {
            Host.Step(Dt);
            t += Dt;
            peak = MathF.Max(peak, mover.Transform.Position.Y);
            // This also depends on the body having left the ground in the jump's frame: if it were
            // still grounded here, landed would be about 0.033 s and fail against 1.633.
            if (mover._characterController!.IsGrounded) { landed = t; break; }
        }
        // 8² / (2 × 9.8) = 3.27 up; 2 × 8 / 9.8 = 1.63 s in the air (within the frame steps).
        Assert.Equal(3.265f, peak, 0.08f);
        Assert.Equal(1.633f, landed, 0.05f);
        Assert.Equal(0f, mover.Transform.Position.Y, 0.03f);
    }

    /// <summary>
    /// No floor is created and the start is 20 units up, so nothing interrupts the fall. After 1 s
    /// the expected drop is 4.9 units with a tolerance of 9.8 × 1 × 2 / 60, about 0.33.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    public void Off_the_ground_the_body_falls_with_gravity(float seconds)
    {
        var mover = Player(new Vector3(0, 20, 0), floor: false);
        var start = mover.Transform.Position.Y;
        Run(seconds);
        // One frame of gravity more than Run steps is expected: for 0.5 s that is 9.8 × (0.5 +
        // 1/60), about 5.06 downward. One frame adds 0.163, well above the 0.02 tolerance, so a
        // miscounted frame fails.
        Assert.Equal(-9.8f * (seconds + Dt), mover._moveDirection.Y, 0.02f);
        // ½ g t², within what the frame steps add (the speed grows by g × dt before each step).
        Assert.Equal(4.9f * seconds * seconds, start - mover.Transform.Position.Y, 9.8f * seconds * 2 * Dt);
    }

    /// <summary>
    /// Guards the rule that vertical speed does not build up while grounded. The scene is built by
    /// hand because the body must stand on a platform with an edge, not on the wide floor Player
    /// makes.
    /// </summary>
    [Fact]
    public void Standing_a_long_while_does_not_store_up_a_fall_for_the_next_edge()
    {
        QuorinPlayerMovement? mover = null;
        LoadScene(() =>
        {
            // A platform 1 unit high, ending at x = 2.
            var platform = new SceneObject("Platform").AddComponent<BoxCollider>();
            // The box spans -2 to 2 in X and 0 to 1 in Y, so a body placed at y = 1 stands on its
            // top.
            platform.Size = new Vector3(4, 1, 4);
            platform.Transform.Position = new Vector3(0, 0.5f, 0);
            // Far enough below that it cannot stop the 0.3 s fall being measured.
            Floor(at: new Vector3(0, -10, 0));
            var body = new SceneObject("Player");
            body.Transform.Position = new Vector3(0, 1, 0);
            var capsule = body.AddComponent<CharacterController>();
            capsule.Height = 1.8f;
            capsule.Radius = 0.3f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            mover = body.AddComponent<QuorinPlayerMovement>();
        });
        // 3600 frames of standing. If gravity were added up throughout, the stored speed would
        // reach 588 units per second.
        Run(60f);
        Assert.True(mover!._characterController!.IsGrounded);
        // At rest the velocity may hold at most one frame of gravity, about -0.163, and must never
        // point upward.
        Assert.InRange(mover._moveDirection.Y, -9.8f * Dt - 1e-4f, 0f);
        // One unit past the edge at x = 2, more than the capsule's radius of 0.3, so no part of
        // the platform still supports the body.
        mover.Transform.Position = new Vector3(3, 1, 0);
        Run(0.3f);
        // A fall that starts now: 4.9 × 0.3² ≈ 0.44 units, not the 60 s of stored speed.
        Assert.Equal(1f - 4.9f * 0.09f, mover.Transform.Position.Y, 0.06f);
    }

    [Fact]
    public void With_the_pointer_over_the_interface_keys_do_not_move_the_body_but_gravity_goes_on()
    {
        var mover = Player(new Vector3(0, 10, 0), floor: false, more: () =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            // Stretched over the canvas, so the pointer position queued below is certain to be
            // over the interface.
            UIFactory.CreateImage("Panel", canvas.RectTransform, Color.White).RectTransform.Stretch();
        });
        InputQueue.PointerMove(new Vector2(300, 300));
        InputQueue.KeyDown(KeyCode.W);
        InputQueue.KeyDown(KeyCode.Space);
        Run(1f);
        var p = mover.Transform.Position;
        // Compared exactly: even a tiny push from the held W would fail.
        Assert.Equal((0f, 0f), (p.X, p.Z));
        // A free fall of 1 s ends near y = 5. Had Space started a jump at 8, the body would be
        // near y = 13, so this check covers the jump as well.
        Assert.True(p.Y < 10 - 4, $"the body did not fall: y = {p.Y}");
        Assert.True(mover._moveDirection.Y < -9f);
    }

    [Fact]
    public void With_canMove_off_neither_keys_nor_gravity_change_the_kept_velocity_which_still_moves_the_body()
    {
        var mover = Player(new Vector3(0, 10, 0), floor: false);
        mover.canMove = false;
        // Set by hand with an upward part, so that gravity, if applied, would show as a change in
        // Y, and W as a change in Z.
        mover._moveDirection = new Vector3(1, 0.5f, 0);
        InputQueue.KeyDown(KeyCode.W);
        Run(1f);
        Assert.Equal(new Vector3(1, 0.5f, 0), mover._moveDirection);
        var p = mover.Transform.Position;
        // The tolerance of 0.03 is wider than one frame's travel of 0.017, so a frame more or less
        // does not matter here.
        Assert.Equal(1f + Dt, p.X, 0.03f);
        Assert.Equal(10.5f + 0.5f * Dt, p.Y, 0.03f);
        Assert.Equal(0f, p.Z, 0.001f);
    }

    [Fact]
    public void A_second_mover_removes_its_own_object_and_the_first_stays_the_instance()
    {
        var first = Player(Vector3.Zero);
        var second = new SceneObject("Second Player").AddComponent<QuorinPlayerMovement>();
        // The duplicate is checked after a full frame, which gives its start-up and removal time
        // to happen. The whole scene object must be gone, not just the component.
        Host.Step();
        Assert.Same(first, QuorinPlayerMovement.Instance);
        Assert.False(EngineObject.IsAlive(second.SceneObject));
    }

    [Fact]
    public void Escape_frees_the_cursor_a_press_in_the_world_takes_it_and_a_press_on_the_interface_does_not()
    {
        var mover = Player(Vector3.Zero, more: () =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            var lower = UIFactory.CreateImage("Lower Half", canvas.RectTransform, Color.White).RectTransform;
            // Anchors from (0, 0) to (1, 0.5) with zero offsets cover the lower half at any screen
            // size. Y grows upward, so a quarter of the height is on the panel and three quarters
            // is in the open world.
            lower.AnchorMin = Vector2.Zero;
            lower.AnchorMax = new Vector2(1, 0.5f);
            lower.OffsetMin = lower.OffsetMax = Vector2.Zero;
        });
        var onInterface = new Vector2(Screen.Width / 2f, Screen.Height / 4f);
        var inWorld = new Vector2(Screen.Width / 2f, Screen.Height * 0.75f);
        // The cursor handling is called by hand after the step, so it works on the input of the
        // frame that has just run.
        void Frame() { Host.Step(); mover.HandleCursorLocking(); }
        // Starts locked, so that Escape has a lock to release and the first check cannot pass by
        // default.
        QuorinPlayerMovement.LockCursor();
        InputQueue.KeyDown(KeyCode.Escape);
        Frame();
        Assert.Equal((CursorLockMode.None, true), (Cursor.LockState, Cursor.Visible));
        InputQueue.PointerMove(onInterface);
        InputQueue.ButtonDown();
        Frame();
        // The button is let go and a frame is run before the next ButtonDown, so that the one in
        // the world counts as a new press.
        InputQueue.ButtonUp();
        Frame();
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        InputQueue.PointerMove(inWorld);
        InputQueue.ButtonDown();
        Frame();
        Assert.Equal((CursorLockMode.Locked, false), (Cursor.LockState, Cursor.Visible));
    }

    /// <summary>
    /// Builds a body with a camera as its child and returns both, level and with the pointer
    /// settled at (500, 500). Tests must move the pointer from that point, because the look works
    /// on the difference between positions.
    /// </summary>
    private (LookWithMouse Look, Transform Body) Looker()
    {
        LookWithMouse? look = null;
        Transform? body = null;
        LoadScene(() =>
        {
            body = new SceneObject("Player").Transform;
            // The camera is a child of the body, which keeps the two rotations apart: yaw turns
            // the body, pitch turns only the camera.
            var cam = new SceneObject("Camera", body);
            cam.AddComponent<Camera>();
            look = cam.AddComponent<LookWithMouse>();
            look.playerBody = body;
        });
        // The pointer's first position is a jump from the corner: settle it, then start level.
        InputQueue.PointerMove(new Vector2(500, 500));
        Host.Step(Dt);
        // The settling frame may have turned the view, so the kept pitch and the body's rotation
        // are both cleared.
        look!.m_XRotation = 0;
        body!.Rotation = Quaternion.Identity;
        return (look, body);
    }

    /// <summary>
    /// Degrees are pixels × 0.1 × 100 × frame time, with the sign reversed. So -2000 px asks for
    /// 333° and is held at 90, while -300 px asks for 50° a frame and reaches the limit in the
    /// second of its ten frames.
    /// </summary>
    [Theory]
    [InlineData(-2000f, 1, 90f)]     // the pointer far down in one frame: looking straight down, no further
    [InlineData(2000f, 1, -90f)]     // far up: straight up
    [InlineData(-300f, 10, 90f)]     // down and down again: it stays at the limit
    [InlineData(60f, 1, -10f)]       // 60 px × 0.1 × 100 × 1/60 s = 10° up
    public void Pitch_follows_the_mouse_and_stops_at_90_degrees(float pixelsPerFrame, int frames, float pitch)
    {
        var (look, _) = Looker();
        // A precondition for the rest: with a free cursor the pointer would turn nothing.
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        var at = new Vector2(500, 500);
        for (int i = 0; i < frames; i++)
        {
            // The queue takes absolute positions, so the point is carried forward to give the same
            // difference in each frame.
            at += new Vector2(0, pixelsPerFrame);
            InputQueue.PointerMove(at);
            Host.Step(Dt);
        }
        Assert.Equal(pitch, look.m_XRotation, 0.01f);
        // Down is down: a positive pitch points the view below the horizon.
        float forwardY = look.Transform.Forward.Y;
        // For the -10° case this expects a forward Y of about 0.174, above the horizon; at 90° it
        // expects -1.
        Assert.Equal(-MathF.Sin(pitch * MathF.PI / 180f), forwardY, 0.01f);
    }

    [Fact]
    public void Mouse_X_turns_the_body_about_its_up_axis_and_leaves_the_camera_s_pitch_alone()
    {
        var (look, body) = Looker();
        // Only X changes from the settled (500, 500), so the pitch can be required to be exactly 0
        // at the end.
        InputQueue.PointerMove(new Vector2(620, 500));
        Host.Step(Dt);
        // 120 px × 0.1 × 100 / 60 = 20° to the right.
        Assert.Equal(20f, look.mouseX, 0.01f);
        // Forward after a 20° turn is (sin 20°, 0, cos 20°), about (0.342, 0, 0.940). The positive
        // X shows that the turn goes to the right.
        var f = body.Forward;
        Assert.Equal(MathF.Sin(20f * MathF.PI / 180f), f.X, 0.01f);
        Assert.Equal(MathF.Cos(20f * MathF.PI / 180f), f.Z, 0.01f);
        Assert.Equal(0f, look.m_XRotation);
    }

    [Fact]
    public void While_the_cursor_is_free_moving_the_pointer_turns_nothing()
    {
        var (look, body) = Looker();
        // Must come after Looker, whose scene leaves the cursor locked.
        Cursor.LockState = CursorLockMode.None;
        // 400 px on each axis would mean about 67° if it were counted, so an ignored movement is
        // easy to tell from a small one.
        InputQueue.PointerMove(new Vector2(900, 100));
        Host.Step(Dt);
        Assert.Equal((0f, 0f, 0f), (look.mouseX, look.mouseY, look.m_XRotation));
        Assert.Equal(Vector3.UnitZ, body.Forward);
    }

    /// <summary>
    /// Unlike the walking viewer, this mover's distance depends on the number of frames and not on
    /// time: ten frames give 10 units whether they last 0.33 s at 30 fps or 0.07 s at 144.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_simple_mover_steps_one_unit_a_frame_at_full_axis_whatever_the_frame_rate(int fps)
    {
        var mover = Spawn<PlayerMovement>(m => m.speed = 10);
        mover.Transform.Rotation = Rotations.Euler(0, 90, 0);
        InputQueue.KeyDown(KeyCode.W);
        Run(0.5f, 1f / fps);
        var start = mover.Transform.Position;
        // Counts frames directly instead of calling Run, since the expected 10 units belong to
        // exactly ten steps.
        for (int i = 0; i < 10; i++) Host.Step(1f / fps);
        var moved = mover.Transform.Position - start;
        // Along its own forward, which the turn made +X.
        Assert.Equal(10f, moved.X, 0.001f);
        Assert.Equal(0f, moved.Z, 0.001f);
        Assert.Equal(1f, mover.vertical);
    }
}
