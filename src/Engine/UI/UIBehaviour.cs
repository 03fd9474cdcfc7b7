namespace Orbisvale.Engine.UI;

/// <summary>Base of the interface components: they live on a <see cref="RectTransform"/> and tell layout when they come and go.</summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on {Name} needs a RectTransform (SceneObject.Create<RectTransform>)");

    internal RectTransform? RectTransformOrNull => IsDestroyed || _sceneObject is null ? null : Transform as RectTransform;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (RectTransformOrNull is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (RectTransformOrNull is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
