namespace Orbisvale.Engine.Animation;

/// <summary>A bool parameter that must have a value for a transition to be taken.</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value);
