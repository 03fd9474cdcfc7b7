namespace Orbisvale.Engine.Animation;

/// <summary>
/// A named motion of a body: transform curves and blend-shape curves over <see cref="Length"/> seconds.
/// Shared by every copy of a body (an asset); the <see cref="Animator"/> binds it to the copy's objects.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length)
    {
        Name = name ?? "";
        Length = float.IsFinite(length) && length > 0 ? length : 0f;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; set; } = true;
    public List<TransformCurve> Curves { get; } = new();
    public List<BlendShapeCurve> BlendShapeCurves { get; } = new();

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
