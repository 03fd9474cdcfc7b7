/*
 * Tells a reader of InputEvent which payload counts: Key for the key kinds, Value for Char and
 * buttons, Vector for pointer and scroll.
 */
namespace Orbisvale.Engine.Input;

internal enum InputEventKind { KeyDown, KeyUp, KeyRepeat, Char, PointerMove, PointerWarp, ButtonDown, ButtonUp, Scroll }
