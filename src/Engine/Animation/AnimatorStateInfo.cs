namespace Orbisvale.Engine.Animation;

/// <summary>Where a layer's current state stands: its name hash, length and normalised time (1 = one play through).</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float Length, float NormalizedTime)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}
