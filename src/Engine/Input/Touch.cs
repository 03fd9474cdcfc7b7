using System.Numerics;

namespace Orbisvale.Engine.Input;

/// <summary>One finger on the screen; positions in screen pixels with (0, 0) at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);
