namespace Orbisvale.Engine.Animation;

/// <summary>A state of an animator's layer: a name, the clip it plays (or none) and its speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name ?? "";
        Clip = clip;
        Speed = float.IsFinite(speed) ? speed : 1f;
        Hash = Animator.StringToHash(Name);
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    public float Length => Clip?.Length ?? 0f;
    public bool Loop => Clip?.Loop ?? false;
}
