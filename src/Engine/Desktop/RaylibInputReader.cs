using Orbisvale.Engine.UI;
using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Input;
using Raylib_cs;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// Turns what the Raylib window reports into input events each frame. Presses come from Raylib's key
/// queue (IsKeyPressed misses a press and release inside one frame); a key we saw go down is reported
/// up once Raylib says it is up. Typed text comes from the character queue. Mouse positions are converted
/// to physical pixels with (0, 0) at the bottom left. Mouse buttons come from Raylib's state, and a press
/// and release that fell between two polls (which Raylib's state cannot show) from the X server's own
/// report (<see cref="X11ButtonWatcher"/>). Cursor lock and visibility are applied here.
/// The desktop host polls it first in the input phase, before the interface reads the queue.
/// </summary>
internal sealed class RaylibInputReader : IInputBackend, IDisposable
{
    private readonly HashSet<KeyboardKey> _down = new();
    private readonly HashSet<KeyboardKey> _fresh = new();
    private readonly HashSet<KeyboardKey> _releasing = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly X11ButtonWatcher _clicks = new();
    // Per button, in polls: when Raylib last showed it, when the server reported a press still held, and a
    // tap (press and release) Raylib may have missed: when its press was and when to look at it.
    private long _polls;
    private readonly long[] _lastShown = new long[3], _rawPressPoll = new long[3], _tapPressPoll = new long[3], _tapDuePoll = new long[3];
    private CursorLockMode _appliedLock = CursorLockMode.None;
    private bool _appliedVisible = true;
    private const int SettlePolls = 3;
    private int _settlePolls;
    private bool _pointerSeen;

    public void Poll()
    {
        if (!Raylib.IsWindowReady()) return;
        _fresh.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            var code = Map(key);
            if (code == KeyCode.None) continue;
            // Pressed again before its release was reported: the release comes first.
            if (_down.Contains(key)) InputQueue.KeyUp(code);
            InputQueue.KeyDown(code);
            _down.Add(key);
            _fresh.Add(key);
            _releasing.Remove(key);
        }
        foreach (var key in _down.ToArray())
        {
            // A release is reported one frame after Raylib sees it: a quick chord (Ctrl+A typed by a tool
            // or a fast hand) whose keys go down and up in neighbouring frames is still seen as one.
            if (_fresh.Contains(key)) continue;
            var code = Map(key);
            if (!Raylib.IsKeyDown(key))
            {
                if (_releasing.Add(key)) continue;
                _releasing.Remove(key);
                InputQueue.KeyUp(code);
                _down.Remove(key);
            }
            else if (Raylib.IsKeyPressedRepeat(key)) InputQueue.KeyRepeat(code);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) InputQueue.Char(c);

        // Until the window has heard from the pointer Raylib says (0, 0); the first real place is no motion.
        var raw = Raylib.GetMousePosition();
        if (!_pointerSeen && raw == Vector2.Zero) { }
        else if (!_pointerSeen || _settlePolls > 0)
        {
            _pointerSeen = true;
            _settlePolls = Math.Max(0, _settlePolls - 1);
            InputQueue.PointerWarp(Pointer());
        }
        else InputQueue.PointerMove(Pointer());
        _polls++;
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            bool pressed = Raylib.IsMouseButtonPressed(mb), down = Raylib.IsMouseButtonDown(mb), released = Raylib.IsMouseButtonReleased(mb);
            if (pressed || down || released) _lastShown[b] = _polls;
            if ((pressed || down) && !_buttons[b]) { InputQueue.ButtonDown(b); _buttons[b] = true; }
            if ((released || !down) && _buttons[b]) { InputQueue.ButtonUp(b); _buttons[b] = false; }
        }
        TapsRaylibMissed();
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) InputQueue.Scroll(wheel);
        ApplyCursor();
    }

    public void Dispose() => _clicks.Dispose();

    // A press and release that the X server reported but that fell between two of Raylib's polls leave no
    // trace in Raylib's button state: a click all the same. It is acted on a poll after the release, and only
    // if Raylib showed nothing of that button from a poll before the press on, so that a press Raylib shows
    // a little before or after the server's report is not counted twice.
    private void TapsRaylibMissed()
    {
        while (_clicks.TryTake(out int b, out bool down))
        {
            if (b is < 0 or > 2) continue;
            if (down) _rawPressPoll[b] = _polls;
            else if (_rawPressPoll[b] > 0) { _tapDuePoll[b] = _polls + 1; _tapPressPoll[b] = _rawPressPoll[b]; _rawPressPoll[b] = 0; }
        }
        for (int b = 0; b < 3; b++)
        {
            if (_tapDuePoll[b] == 0 || _polls < _tapDuePoll[b]) continue;
            _tapDuePoll[b] = 0;
            if (_lastShown[b] >= _tapPressPoll[b] - 1 || _buttons[b] || !Raylib.IsCursorOnScreen()) continue;
            InputQueue.ButtonDown(b);
            InputQueue.ButtonUp(b);
        }
    }

    private static Vector2 Pointer()
    {
        var screen = HostServices.Screen;
        float dpiX = Raylib.GetScreenWidth() > 0 ? (float)screen.WidthPixels / Raylib.GetScreenWidth() : 1f;
        float dpiY = Raylib.GetScreenHeight() > 0 ? (float)screen.HeightPixels / Raylib.GetScreenHeight() : 1f;
        var m = Raylib.GetMousePosition();
        return new Vector2(m.X * dpiX, screen.HeightPixels - m.Y * dpiY);
    }

    private void ApplyCursor()
    {
        if (Cursor.LockState != _appliedLock)
        {
            if (Cursor.LockState == CursorLockMode.Locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            // Taking or giving back the cursor puts it in the middle of the window, and the windowing system
            // reports the new place a poll or two later: not a motion of the mouse.
            InputQueue.PointerWarp(Pointer());
            _settlePolls = SettlePolls;
            _appliedLock = Cursor.LockState;
            _appliedVisible = Cursor.LockState != CursorLockMode.Locked;
        }
        if (Cursor.LockState != CursorLockMode.Locked && Cursor.Visible != _appliedVisible)
        {
            if (Cursor.Visible) Raylib.ShowCursor(); else Raylib.HideCursor();
            _appliedVisible = Cursor.Visible;
        }
    }

    private static KeyCode Map(KeyboardKey k) => k switch
    {
        KeyboardKey.Backspace => KeyCode.Backspace, KeyboardKey.Tab => KeyCode.Tab, KeyboardKey.Enter => KeyCode.Return,
        KeyboardKey.Escape => KeyCode.Escape, KeyboardKey.Space => KeyCode.Space, KeyboardKey.Delete => KeyCode.Delete,
        KeyboardKey.Insert => KeyCode.Insert, KeyboardKey.Up => KeyCode.UpArrow, KeyboardKey.Down => KeyCode.DownArrow,
        KeyboardKey.Left => KeyCode.LeftArrow, KeyboardKey.Right => KeyCode.RightArrow, KeyboardKey.Home => KeyCode.Home,
        KeyboardKey.End => KeyCode.End, KeyboardKey.PageUp => KeyCode.PageUp, KeyboardKey.PageDown => KeyCode.PageDown,
        KeyboardKey.LeftShift => KeyCode.LeftShift, KeyboardKey.RightShift => KeyCode.RightShift,
        KeyboardKey.LeftControl => KeyCode.LeftControl, KeyboardKey.RightControl => KeyCode.RightControl,
        KeyboardKey.LeftAlt => KeyCode.LeftAlt, KeyboardKey.RightAlt => KeyCode.RightAlt,
        KeyboardKey.LeftSuper => KeyCode.LeftSuper, KeyboardKey.RightSuper => KeyCode.RightSuper, KeyboardKey.CapsLock => KeyCode.CapsLock,
        KeyboardKey.KpEnter => KeyCode.KeypadEnter, KeyboardKey.Kp0 => KeyCode.Keypad0, KeyboardKey.Kp1 => KeyCode.Keypad1,
        KeyboardKey.Kp2 => KeyCode.Keypad2, KeyboardKey.Kp3 => KeyCode.Keypad3, KeyboardKey.Kp4 => KeyCode.Keypad4,
        KeyboardKey.Kp5 => KeyCode.Keypad5, KeyboardKey.Kp6 => KeyCode.Keypad6, KeyboardKey.Kp7 => KeyCode.Keypad7,
        KeyboardKey.Kp8 => KeyCode.Keypad8, KeyboardKey.Kp9 => KeyCode.Keypad9, KeyboardKey.KpAdd => KeyCode.KeypadPlus,
        KeyboardKey.KpSubtract => KeyCode.KeypadMinus, KeyboardKey.KpMultiply => KeyCode.KeypadMultiply,
        KeyboardKey.KpDivide => KeyCode.KeypadDivide, KeyboardKey.KpDecimal => KeyCode.KeypadPeriod,
        KeyboardKey.Equal => KeyCode.Equals, KeyboardKey.Minus => KeyCode.Minus, KeyboardKey.Comma => KeyCode.Comma,
        KeyboardKey.Period => KeyCode.Period, KeyboardKey.Slash => KeyCode.Slash, KeyboardKey.Backslash => KeyCode.Backslash,
        KeyboardKey.Semicolon => KeyCode.Semicolon, KeyboardKey.Apostrophe => KeyCode.Quote,
        KeyboardKey.LeftBracket => KeyCode.LeftBracket, KeyboardKey.RightBracket => KeyCode.RightBracket, KeyboardKey.Grave => KeyCode.BackQuote,
        >= KeyboardKey.A and <= KeyboardKey.Z => KeyCode.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => KeyCode.Alpha0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => KeyCode.F1 + (k - KeyboardKey.F1),
        _ => KeyCode.None,
    };
}
