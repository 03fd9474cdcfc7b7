/*
 * Queues raw input events and checks the state that game code polls after the host has stepped.
 * Each test creates a HeadlessHost, pushes keys, characters, pointer moves or buttons through the
 * static InputQueue, steps the host and reads InputState. That alias is needed because the plain
 * name Input would resolve to this test namespace. Key edges and typed text last for one step, so
 * the number of steps between two asserts is part of what is tested.
 */
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Input;
using InputState = Orbisvale.Engine.Input.Input;

namespace Orbisvale.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void A_press_and_release_inside_one_frame_is_seen_as_pressed_and_released()
    {
        using var host = new HeadlessHost();
        InputQueue.KeyTap(KeyCode.T);
        host.Step();
        Assert.True(InputState.GetKeyDown(KeyCode.T));
        Assert.True(InputState.GetKeyUp(KeyCode.T));
        // Both edges are reported although the key is already up when the step ends; GetKey tells
        // only the final state. One step later the edges are gone as well.
        Assert.False(InputState.GetKey(KeyCode.T));
        host.Step();
        Assert.False(InputState.GetKeyDown(KeyCode.T) || InputState.GetKeyUp(KeyCode.T));
    }

    /// <summary>
    /// The down edge shows in the first step only, while GetKey stays true through both. In the
    /// step of the release the up edge is set and GetKey is already false.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftShift)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.R)]
    [InlineData(KeyCode.Equals)]
    public void Held_keys_are_down_once_held_while_down_and_up_once(KeyCode key)
    {
        using var host = new HeadlessHost();
        InputQueue.KeyDown(key);
        host.Step();
        Assert.True(InputState.GetKeyDown(key) && InputState.GetKey(key));
        host.Step();
        Assert.True(!InputState.GetKeyDown(key) && InputState.GetKey(key));
        InputQueue.KeyUp(key);
        host.Step();
        Assert.True(InputState.GetKeyUp(key) && !InputState.GetKey(key));
    }

    [Fact]
    public void Typed_codepoints_arrive_in_order_and_control_characters_are_dropped()
    {
        using var host = new HeadlessHost();
        InputQueue.Type("aé");
        InputQueue.Char(0x1F600);
        InputQueue.Char(8);      // backspace as a character
        InputQueue.Char(0xD800); // a lone surrogate
        host.Step();
        // Codepoints has three entries, but the string made from them has four chars, since
        // 0x1F600 needs a surrogate pair in UTF-16.
        Assert.Equal(new[] { 'a', 'é', 0x1F600 }, InputState.Codepoints);
        Assert.Equal("aé😀", InputState.InputString);
        host.Step();
        Assert.Equal("", InputState.InputString);
    }

    [Fact]
    public void Horizontal_and_vertical_axes_are_smoothed_and_snap_through_zero_when_reversed()
    {
        using var host = new HeadlessHost();
        InputQueue.KeyDown(KeyCode.D);
        host.Step(0.1f);
        // The smoothed axis moves towards the raw value by 3 per second, so 0.1 s gives 0.3 while
        // the raw axis is at 1 straight away.
        Assert.Equal(0.3f, InputState.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, InputState.GetAxisRaw("Horizontal"));
        host.RunFor(0.5f, 0.1f);
        // Five more steps would add 1.5, but the value is held at 1. Releasing the key then takes
        // 0.3 off again, leaving 0.7.
        Assert.Equal(1f, InputState.GetAxis("Horizontal"), 3);
        InputQueue.KeyUp(KeyCode.D);
        host.Step(0.1f);
        Assert.Equal(0.7f, InputState.GetAxis("Horizontal"), 3);
        InputQueue.KeyDown(KeyCode.LeftArrow);
        host.Step(0.1f);
        // Reversing drops the remaining 0.7 to zero before moving: 0 - 0.3 = -0.3. Without that
        // snap the axis would still be at 0.4.
        Assert.Equal(-0.3f, InputState.GetAxis("Horizontal"), 3);
        InputQueue.KeyUp(KeyCode.LeftArrow);
        InputQueue.KeyDown(KeyCode.UpArrow);
        InputQueue.KeyDown(KeyCode.S); // both ways at once cancel out
        host.Step(0.1f);
        Assert.Equal(0f, InputState.GetAxisRaw("Vertical"));
        Assert.Throws<ArgumentException>(() => InputState.GetAxis("Sideways"));
    }

    [Fact]
    public void Mouse_axes_buttons_jump_and_the_mouse_as_a_touch()
    {
        using var host = new HeadlessHost();
        // Gives the pointer a starting place, so that the next move has something to be measured
        // from.
        InputQueue.PointerMove(new Vector2(100, 100));
        host.Step();
        InputQueue.PointerMove(new Vector2(130, 80));
        InputQueue.ButtonDown(0);
        InputQueue.KeyDown(KeyCode.Space);
        host.Step();
        // The pointer went by (30, -20), and the mouse axes report a tenth of that.
        Assert.Equal(3f, InputState.GetAxis("Mouse X"), 3);
        Assert.Equal(-2f, InputState.GetAxis("Mouse Y"), 3);
        Assert.True(InputState.GetMouseButtonDown(0) && InputState.GetMouseButton(0));
        Assert.True(InputState.GetButtonDown("Jump") && InputState.GetButton("Jump"));
        // The held left button also appears as one touch, whose phase follows the pointer step by
        // step: Began, Stationary while it rests, Moved, then Ended.
        Assert.Equal(1, InputState.TouchCount);
        Assert.Equal(TouchPhase.Began, InputState.GetTouch(0).Phase);
        Assert.Equal(new Vector2(130, 80), InputState.GetTouch(0).Position);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, InputState.GetTouch(0).Phase);
        InputQueue.PointerMove(new Vector2(140, 80));
        host.Step();
        Assert.Equal(TouchPhase.Moved, InputState.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 0), InputState.GetTouch(0).DeltaPosition);
        InputQueue.ButtonUp(0);
        host.Step();
        // The touch stays listed during the step of its release so that Ended can be read. One
        // step later the count is 0 and index 0 is out of range.
        Assert.Equal(1, InputState.TouchCount);
        Assert.Equal(TouchPhase.Ended, InputState.GetTouch(0).Phase);
        Assert.True(InputState.GetMouseButtonUp(0));
        host.Step();
        Assert.Equal(0, InputState.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(0));

        InputQueue.Scroll(new Vector2(0, 2));
        host.Step();
        Assert.Equal(new Vector2(0, 2), InputState.MouseScrollDelta);
    }

    [Fact]
    public void Cursor_lock_and_visibility_are_kept_until_a_host_resets()
    {
        // The block disposes the first host before the second is created. The cursor settings are
        // static, so only a reset tied to a host can bring back the unlocked, visible cursor read
        // below.
        using (var host = new HeadlessHost())
        {
            Cursor.LockState = CursorLockMode.Locked;
            Cursor.Visible = false;
            host.Step();
            Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        }
        using var again = new HeadlessHost();
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.True(Cursor.Visible);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12f, -5f)]
    public void A_warped_pointer_is_a_new_place_not_a_motion_and_motion_around_it_still_counts(float moveX, float moveY)
    {
        using var host = new HeadlessHost();
        InputQueue.PointerMove(new Vector2(100, 100));
        host.Step();
        // Nor is the first place the pointer reports a move from the corner.
        Assert.Equal(Vector2.Zero, InputState.MouseDelta);
        InputQueue.PointerMove(new Vector2(100 + moveX, 100 + moveY));
        // Queued after the move and in the same step: the position must end at the warp's target,
        // while the delta keeps only the move before it, (12, -5) or zero.
        InputQueue.PointerWarp(new Vector2(640, 480));
        host.Step();
        Assert.Equal(new Vector2(640, 480), new Vector2(InputState.MousePosition.X, InputState.MousePosition.Y));
        Assert.Equal(new Vector2(moveX, moveY), InputState.MouseDelta);
        InputQueue.PointerMove(new Vector2(650, 480));
        host.Step();
        // Measured from the warped place: 650 - 640 = 10. Counting from where the pointer was
        // before the warp would give more than 500.
        Assert.Equal(new Vector2(10, 0), InputState.MouseDelta);
    }
}
