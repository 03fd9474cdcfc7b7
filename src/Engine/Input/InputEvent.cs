using System.Numerics;

namespace Orbisvale.Engine.Input;

/// <summary>One thing a device reported between two frames, in the order it happened.</summary>
internal readonly record struct InputEvent(InputEventKind Kind, KeyCode Key = KeyCode.None, int Value = 0, Vector2 Vector = default);
