using System.Numerics;
using System.Text;

namespace Orbisvale.Engine.Input;

/// <summary>
/// Keyboard, pointer, touches, named axes and buttons for the current frame. Updated once at the start of
/// every frame from the queued device events (<see cref="InputQueue"/>). Screen positions are pixels
/// with (0, 0) at the bottom left. The mouse doubles as a single touch: while its left button is held
/// there is one touch (Began on the press frame, Ended on the release frame).
/// Axes: "Horizontal" (A/D, arrows), "Vertical" (W/S, arrows), smoothed towards -1..1 at 3 units a second
/// (snapping through 0 when reversed); "Mouse X"/"Mouse Y": pointer motion this frame × 0.1.
/// Buttons: "Jump" (Space), "Submit" (Return, keypad Enter), "Cancel" (Escape), "Fire1" (left mouse, left Ctrl).
/// </summary>
public static class Input
{
    private const float AxisSensitivity = 3f, AxisGravity = 3f, MouseAxisSensitivity = 0.1f;

    private static readonly HashSet<KeyCode> Held = new(), Down = new(), Up = new();
    private static readonly bool[] MouseHeld = new bool[3], MouseDown = new bool[3], MouseUp = new bool[3];
    private static readonly List<int> TypedCodepoints = new();
    // The events of this frame, drained from the queue into one list kept from frame to frame.
    private static readonly List<InputEvent> Drained = new();
    private static readonly Dictionary<string, float> Smoothed = new();
    private static string _inputString = "";
    private static Vector2 _pointer, _pointerDelta, _scroll, _touchDelta;
    private static bool _touchActive, _pointerKnown;
    private static TouchPhase _touchPhase;

    /// <summary>Text typed this frame (codepoints as a string).</summary>
    public static string InputString => _inputString;
    public static IReadOnlyList<int> Codepoints => TypedCodepoints;

    public static Vector3 MousePosition => new(_pointer, 0);
    public static Vector2 MouseDelta => _pointerDelta;
    public static Vector2 MouseScrollDelta => _scroll;
    public static bool AnyKey => Held.Count > 0 || MouseHeld.Any(b => b);
    public static bool AnyKeyDown => Down.Count > 0 || MouseDown.Any(b => b);
    public static bool MousePresent => true;
    public static bool TouchSupported => false;

    public static bool GetKey(KeyCode key) => Held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && MouseHeld[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && MouseDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && MouseUp[button];

    /// <summary>
    /// The touch still counts on its release frame, when it is no longer active but MouseUp is set.
    /// The next BeginFrame clears MouseUp, and the count falls to 0 although the phase stays Ended.
    /// </summary>
    public static int TouchCount => _touchActive || _touchPhase == TouchPhase.Ended && MouseUp[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        return new Touch(0, _pointer, _touchDelta, _touchPhase);
    }

    public static bool ShiftHeld => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
    public static bool ControlHeld => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl) || GetKey(KeyCode.LeftSuper) || GetKey(KeyCode.RightSuper);

    /// <summary>
    /// Opposite keys cancel to 0, and two keys for the same direction still give 1, not 2. An
    /// unknown name throws.
    /// </summary>
    public static float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Dir(KeyCode.D, KeyCode.RightArrow) - Dir(KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Dir(KeyCode.W, KeyCode.UpArrow) - Dir(KeyCode.S, KeyCode.DownArrow),
        "Mouse X" => _pointerDelta.X * MouseAxisSensitivity,
        "Mouse Y" => _pointerDelta.Y * MouseAxisSensitivity,
        "Mouse ScrollWheel" => _scroll.Y * MouseAxisSensitivity,
        _ => throw new ArgumentException($"Input axis {name} is not set up", nameof(name)),
    };

    /// <summary>
    /// Only the two key axes are smoothed, and they read 0 before the first frame; other names,
    /// unknown ones included, fall through to GetAxisRaw.
    /// </summary>
    public static float GetAxis(string name) =>
        name is "Horizontal" or "Vertical" ? Smoothed.GetValueOrDefault(name) : GetAxisRaw(name);

    public static bool GetButton(string name) => ButtonKeys(name).Any(GetKey) || (name == "Fire1" && MouseHeld[0]);
    public static bool GetButtonDown(string name) => ButtonKeys(name).Any(GetKeyDown) || (name == "Fire1" && MouseDown[0]);
    public static bool GetButtonUp(string name) => ButtonKeys(name).Any(GetKeyUp) || (name == "Fire1" && MouseUp[0]);

    private static KeyCode[] ButtonKeys(string name) => name switch
    {
        "Jump" => new[] { KeyCode.Space },
        "Submit" => new[] { KeyCode.Return, KeyCode.KeypadEnter },
        "Cancel" => new[] { KeyCode.Escape },
        "Fire1" => new[] { KeyCode.LeftControl },
        _ => throw new ArgumentException($"Input button {name} is not set up", nameof(name)),
    };

    private static float Dir(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    /// <summary>Starts a frame: clears this-frame state, then applies the queued events in order.</summary>
    public static void BeginFrame(float unscaledDeltaTime)
    {
        Down.Clear();
        Up.Clear();
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        TypedCodepoints.Clear();
        var before = _pointer;
        _scroll = Vector2.Zero;
        bool wasTouching = _touchActive;
        bool touchBegan = false, touchEnded = false, placed = false;

        InputQueue.DrainInto(Drained);
        foreach (var e in Drained)
        {
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    if (Held.Add(e.Key)) Down.Add(e.Key);
                    break;
                case InputEventKind.KeyRepeat:
                    if (Held.Contains(e.Key)) Down.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    if (Held.Remove(e.Key)) Up.Add(e.Key);
                    break;
                case InputEventKind.Char:
                    if (e.Value >= 0x20 && e.Value <= 0x10FFFF && !(e.Value >= 0xD800 && e.Value <= 0xDFFF) && e.Value != 0x7F)
                        TypedCodepoints.Add(e.Value);
                    break;
                case InputEventKind.PointerMove when _pointerKnown:
                    if (float.IsFinite(e.Vector.X) && float.IsFinite(e.Vector.Y)) _pointer = e.Vector;
                    break;
                // The first place the pointer reports is where it is, not a move from the corner.
                case InputEventKind.PointerMove:
                case InputEventKind.PointerWarp:
                    // The jump is no motion: what moved before it this frame still counts.
                    if (float.IsFinite(e.Vector.X) && float.IsFinite(e.Vector.Y))
                    {
                        before += e.Vector - _pointer;
                        placed |= e.Vector != _pointer;
                        _pointer = e.Vector;
                        _pointerKnown = true;
                    }
                    break;
                case InputEventKind.ButtonDown when e.Value is >= 0 and < 3:
                    if (!MouseHeld[e.Value]) { MouseHeld[e.Value] = true; MouseDown[e.Value] = true; }
                    if (e.Value == 0) { _touchActive = true; touchBegan = true; }
                    break;
                case InputEventKind.ButtonUp when e.Value is >= 0 and < 3:
                    if (MouseHeld[e.Value]) { MouseHeld[e.Value] = false; MouseUp[e.Value] = true; }
                    if (e.Value == 0 && _touchActive) { _touchActive = false; touchEnded = true; }
                    break;
                case InputEventKind.Scroll:
                    if (float.IsFinite(e.Vector.X) && float.IsFinite(e.Vector.Y)) _scroll += e.Vector;
                    break;
            }
        }
        _pointerDelta = _pointer - before;
        HadActivity = Down.Count > 0 || Up.Count > 0 || TypedCodepoints.Count > 0 || _scroll != Vector2.Zero
                      || _pointerDelta != Vector2.Zero || placed || MouseDown.Contains(true) || MouseUp.Contains(true)
                      || Held.Count > 0 || MouseHeld.Contains(true);
        if (TypedCodepoints.Count == 0) _inputString = "";
        else
        {
            var sb = new StringBuilder();
            foreach (var cp in TypedCodepoints) sb.Append(char.ConvertFromUtf32(cp));
            _inputString = sb.ToString();
        }

        _touchDelta = wasTouching || touchBegan ? _pointerDelta : Vector2.Zero;
        if (touchEnded) _touchPhase = TouchPhase.Ended;
        else if (touchBegan) _touchPhase = TouchPhase.Began;
        else if (_touchActive) _touchPhase = _pointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;

        float dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0 ? unscaledDeltaTime : 0f;
        Smooth("Horizontal", dt);
        Smooth("Vertical", dt);
    }

    /// <summary>Whether anything was pressed, held, released, typed, scrolled or moved this frame.</summary>
    internal static bool HadActivity { get; private set; }

    /// <summary>
    /// Moves the stored value towards the raw one. At 60 frames a second a held key adds 0.05 per
    /// frame and reaches 1 after about 20 frames. Reversing from 0.5 drops to 0 first and ends that
    /// same frame at -0.05.
    /// </summary>
    private static void Smooth(string axis, float dt)
    {
        float target = GetAxisRaw(axis);
        float v = Smoothed.GetValueOrDefault(axis);
        if (target != 0f)
        {
            if (MathF.Sign(target) != MathF.Sign(v) && v != 0f) v = 0f; // snap through zero when reversing
            v = Math.Clamp(v + target * AxisSensitivity * dt, -1f, 1f);
        }
        else
        {
            float step = AxisGravity * dt;
            // The last step lands on 0 instead of overshooting: with a step of 0.05, 0.12 goes to
            // 0.07, 0.02, then 0.
            v = MathF.Abs(v) <= step ? 0f : v - MathF.Sign(v) * step;
        }
        Smoothed[axis] = v;
    }

    /// <summary>Forgets all state; a host starting afresh.</summary>
    public static void Reset()
    {
        Held.Clear(); Down.Clear(); Up.Clear();
        Array.Clear(MouseHeld); Array.Clear(MouseDown); Array.Clear(MouseUp);
        TypedCodepoints.Clear();
        Smoothed.Clear();
        _inputString = "";
        _pointer = _pointerDelta = _scroll = _touchDelta = Vector2.Zero;
        _touchActive = false;
        _pointerKnown = false;
        HadActivity = false;
        // Ended together with a cleared MouseUp is the state without a touch, so TouchCount gives
        // 0.
        _touchPhase = TouchPhase.Ended;
        InputQueue.Clear();
        Cursor.Reset();
    }
}
