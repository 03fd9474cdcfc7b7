namespace Orbisvale.Engine.Animation;

/// <summary>
/// A move from one state (or from any state, when <see cref="From"/> is "Any State") to another, taken as
/// soon as all its conditions hold, cross-fading over <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(string From, string To, IReadOnlyList<AnimatorCondition> Conditions, float Duration = 0.25f)
{
    public const string AnyState = "Any State";
}
