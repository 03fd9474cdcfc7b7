namespace Orbisvale.Engine.Animation;

/// <summary>
/// Implemented by a behaviour on the same object as an <see cref="Animator"/> to set the look-at each
/// inverse-kinematics pass: after the clips are applied and before LateUpdate, once per frame.
/// </summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layerIndex);
}
