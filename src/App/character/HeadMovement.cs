/*
 * Keeps a character's gaze on lookObj through one shared number, lookAtWeight. A repeated callback
 * picks a new random targetWeight and lookAway, Update eases lookAtWeight toward that target and
 * sets the eye constraints, and OnAnimatorIK hands the weight and position to the animator. Start
 * must run first, since Update returns without _headPivot and OnAnimatorIK without _animator.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Timing;

namespace Quorin.Scripts.Utils;

/// <summary>
/// A simpler look-at: the head follows <see cref="lookObj"/> with a wandering strength, and now and then the
/// eyes glance away through two eye aim constraints.
/// </summary>
public class HeadMovement : Behaviour, IAnimatorIK
{
    public bool ikActive = true;
    public float lookAtWeight = 1f;
    public Transform? lookObj;
    internal Animator? _animator;
    internal Transform? _headPivot;
    public bool lookAway;
    public float targetWeight = 0.1f;
    public AimConstraint? LeftEyeConstraint;
    public AimConstraint? RightEyeConstraint;
    public Random random = Random.Shared;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        var pivot = new SceneObject("HeadPivot", Transform);
        pivot.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        _headPivot = pivot.Transform;
        Repeat(() =>
        {
            targetWeight = 0.2f + (float)random.NextDouble() * 0.8f;
            // Next(0, 10) yields 0 to 9, so 7, 8 and 9 glance away: three picks in ten.
            lookAway = random.Next(0, 10) > 6;
        }, 0f, 2f);
    }

    protected override void Update()
    {
        if (_headPivot is null || !IsAlive(lookObj)) return;
        _headPivot.LookAt(lookObj.Position);
        // Y is a quaternion component, not degrees: for a pure yaw it is the sine of half the
        // angle, so the 0.65 limit is about 81 degrees either side, beyond which the weight eases
        // to 0.
        float y = _headPivot.LocalRotation.Y;
        float aim = y > -0.65f && y < 0.65f ? targetWeight : 0f;
        lookAtWeight += (aim - lookAtWeight) * Math.Clamp(2.5f * GameTime.DeltaTime, 0, 1);
        float eyes = lookAway ? lookAtWeight : 1 - lookAtWeight;
        if (IsAlive(LeftEyeConstraint)) LeftEyeConstraint.Weight = eyes;
        if (IsAlive(RightEyeConstraint)) RightEyeConstraint.Weight = eyes;
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (!IsAlive(_animator)) return;
        if (!ikActive)
        {
            _animator.SetLookAtWeight(0);
            return;
        }
        if (!IsAlive(lookObj)) return;
        _animator.SetLookAtWeight(lookAtWeight, 0.2f, 0.9f, 0.5f);
        _animator.SetLookAtPosition(lookObj.Position);
    }
}
