using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;
using static Quorin.Scripts.Utils.Logger;

namespace Quorin.Scripts.Utils;

/// <summary>
/// Makes the character look at a target (the user's camera by default) through the animator's look-at:
/// softer when the target is far or the head would have to turn too far, and the whole body turns slowly
/// to face the target.
/// </summary>
public class QuorinHeadTracking : Behaviour, IAnimatorIK
{
    public const float POSITION_UPDATE_DELAY = 2.0f;

    public Transform? targetObject;
    public float trackingDistance = 10f;
    public float turnSpeed = 5f;
    public float bodyLookAtWeight = 0.6f;
    public float headLookAtWeight = 0.8f;
    public float eyesLookAtWeight = 1f;
    public bool lookAway;
    internal Animator? _animator;
    internal float _appliedBodyLookAtWeight;
    internal float _currentLookAtWeight;
    internal float _desiredLookAtWeight = 1f;
    internal Transform? _headPivot;
    public Random random = Random.Shared;

    /// <summary>
    /// The y component of the pivot's rotation as clamped. Kept here because the transform normalises what it
    /// is given: a clamped, no longer unit quaternion would come back with its y near 1 again.
    /// </summary>
    public float PivotY { get; private set; }

    private float? _lastPass;

    protected override void Start()
    {
        _animator ??= GetComponent<Animator>();
        if (targetObject is null)
        {
            Warn("No target object set for head tracking. Setting default target as main camera", LogCategory.Character);
            targetObject = Camera.Main?.Transform;
        }
        if (_headPivot is null)
        {
            var pivot = new SceneObject("HeadPivot", Transform);
            pivot.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            _headPivot = pivot.Transform;
        }
        Repeat(() => _desiredLookAtWeight = lookAway ? 0.2f + (float)random.NextDouble() * 0.8f : 1f, 0f, POSITION_UPDATE_DELAY);
    }

    public void OnAnimatorIK(int layerIndex)
    {
        var target = IsAlive(targetObject) ? targetObject : null;
        if (target is null || _headPivot is null || !IsAlive(_animator))
        {
            if (IsAlive(_animator)) _animator.SetLookAtWeight(0);
            return;
        }
        // The animator may pass less often than every frame: the time since its last pass is the step.
        float now = GameTime.Time;
        float dt = _lastPass is { } last && now > last ? now - last : GameTime.DeltaTime;
        _lastPass = now;
        float dist = Vector3.Distance(Transform.Position, target.Position);
        if (!(dist < trackingDistance * 0.5f))
        {
            _desiredLookAtWeight = 0;
            if (_currentLookAtWeight > 0) Smooth(dt);
        }
        Smooth(dt);

        _headPivot.LookAt(target.Position);
        var local = _headPivot.LocalRotation;
        if (MathF.Abs(local.Y) > 0.7f)
        {
            local.Y = MathF.CopySign(0.7f, local.Y);
            _headPivot.LocalRotation = local;
        }
        PivotY = local.Y;
        float bodyAim = MathF.Abs(PivotY) > 0.45f ? bodyLookAtWeight / 3f : 0f;
        _appliedBodyLookAtWeight += (bodyAim - _appliedBodyLookAtWeight) * Math.Clamp(dt, 0, 1);

        TurnBody(target.Position, dist, dt);

        _animator.SetLookAtWeight(Math.Clamp(_currentLookAtWeight, 0, 1), Math.Clamp(_appliedBodyLookAtWeight, 0, 0.5f),
            Math.Clamp(headLookAtWeight / 1.25f, 0, 0.8f), Math.Clamp(eyesLookAtWeight, 0, 1));
        _animator.SetLookAtPosition(target.Position);
    }

    private void Smooth(float dt)
    {
        float aim = MathF.Abs(PivotY) < 0.55f ? Math.Clamp(_desiredLookAtWeight, 0, 1) : 0f;
        float c = Math.Clamp(_currentLookAtWeight, 0, 1);
        _currentLookAtWeight = c + (aim - c) * Math.Clamp(2 * dt, 0, 1);
    }

    private void TurnBody(Vector3 target, float dist, float dt)
    {
        var v = target - Transform.Position;
        var forward = Transform.Forward;
        if (AngleDegrees(v, forward) <= 0.65f) return;
        var n = v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;
        var flat = new Vector3(n.X, 0, n.Z);
        if (flat.LengthSquared() < 1e-12f) return;
        var goal = Rotations.LookRotation(flat);
        float maxDegrees = dist > 0 ? 4f * turnSpeed * dt / dist : 360f;
        var turned = RotateTowards(Transform.Rotation, goal, maxDegrees);
        var yaw = Rotations.ToEuler(turned).Y;
        Transform.Rotation = Rotations.Euler(0, yaw, 0);
    }

    internal static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * 180f / MathF.PI;
    }

    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
