using System.Numerics;

namespace Orbisvale.Engine.Input;

/// <summary>
/// The queue of device events that <see cref="Input"/> reads each frame. The desktop host's reader fills it
/// with what the window reports, and tests fill it to press keys, type and move the pointer. Events queue up and take effect at the start of
/// the next frame, in order, so a press and a release in one frame still show as pressed and released.
/// Pointer positions are screen pixels with (0, 0) at the bottom left.
/// </summary>
public static class InputQueue
{
    private static readonly object Gate = new();
    private static readonly List<InputEvent> Pending = new();

    public static void KeyDown(KeyCode key) => Push(new InputEvent(InputEventKind.KeyDown, key));
    public static void KeyUp(KeyCode key) => Push(new InputEvent(InputEventKind.KeyUp, key));

    /// <summary>The keyboard's auto-repeat of a held key: pressed again this frame.</summary>
    public static void KeyRepeat(KeyCode key) => Push(new InputEvent(InputEventKind.KeyRepeat, key));

    /// <summary>A press and release within one frame.</summary>
    public static void KeyTap(KeyCode key) { KeyDown(key); KeyUp(key); }

    public static void Char(int codepoint) => Push(new InputEvent(InputEventKind.Char, Value: codepoint));

    /// <summary>Types every codepoint of <paramref name="text"/>.</summary>
    public static void Type(string text)
    {
        foreach (var r in text.EnumerateRunes()) Char(r.Value);
    }

    public static void PointerMove(Vector2 screenPosition) => Push(new InputEvent(InputEventKind.PointerMove, Vector: screenPosition));
    /// <summary>The pointer put somewhere by the system (the cursor taken or given back): a new place, not a motion.</summary>
    public static void PointerWarp(Vector2 screenPosition) => Push(new InputEvent(InputEventKind.PointerWarp, Vector: screenPosition));
    public static void ButtonDown(int button = 0) => Push(new InputEvent(InputEventKind.ButtonDown, Value: button));
    public static void ButtonUp(int button = 0) => Push(new InputEvent(InputEventKind.ButtonUp, Value: button));
    public static void Scroll(Vector2 delta) => Push(new InputEvent(InputEventKind.Scroll, Vector: delta));

    private static void Push(InputEvent e)
    {
        lock (Gate) Pending.Add(e);
    }

    /// <summary>Moves the queued events into <paramref name="into"/> (cleared first): the frame keeps one list for this, so polling makes no garbage.</summary>
    internal static void DrainInto(List<InputEvent> into)
    {
        into.Clear();
        lock (Gate)
        {
            if (Pending.Count == 0) return;
            into.AddRange(Pending);
            Pending.Clear();
        }
    }

    internal static void Clear()
    {
        lock (Gate) Pending.Clear();
    }
}
