namespace Orbisvale.Engine.Animation;

/// <summary>
/// The bones the look-at pass turns, and the hands that hold what a body carries, found by name in a body
/// (see <see cref="Animator.GetBoneTransform"/>).
/// </summary>
public enum HumanBone { Hips, Spine, Chest, Neck, Head, LeftEye, RightEye, Jaw, LeftHand, RightHand }
