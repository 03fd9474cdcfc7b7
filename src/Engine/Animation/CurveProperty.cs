namespace Orbisvale.Engine.Animation;

/// <summary>What a transform curve drives: local position, local rotation or local scale.</summary>
public enum CurveProperty { Position, Rotation, Scale }
