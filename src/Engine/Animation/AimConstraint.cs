using System.Numerics;

namespace Orbisvale.Engine.Animation;

/// <summary>
/// Turns its object so that its <see cref="AimAxis"/> (local, default +Z) points at <see cref="Source"/>,
/// blended with the animated pose by <see cref="Weight"/> (0 leaves the pose, 1 aims fully). Runs after
/// every animator's IK pass, before LateUpdate (an eye that glances away from where the head looks).
/// </summary>
public sealed class AimConstraint : Behaviour
{
    private static readonly List<AimConstraint> EnabledList = new();
    private float _weight = 1f;
    // What the object's local rotation was before and after the last aim; unchanged since, it is undone
    // first, so that a weight below 1 blends with the pose instead of creeping to a full aim.
    [NonSerialized] private Quaternion _before, _after;
    [NonSerialized] private bool _wrote;

    public Transform? Source { get; set; }
    public Vector3 AimAxis { get; set; } = Vector3.UnitZ;

    public float Weight
    {
        get => _weight;
        set => _weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    internal static IReadOnlyList<AimConstraint> All => EnabledList;

    internal void Apply()
    {
        if (_wrote && Transform.LocalRotation == _after) Transform.LocalRotation = _before;
        _wrote = false;
        if (_weight <= 0 || Source is null || !IsAlive(Source)) return;
        var to = Source.Position - Transform.Position;
        if (to.LengthSquared() < 1e-10f || AimAxis.LengthSquared() < 1e-10f) return;
        var from = Vector3.Normalize(Vector3.Transform(AimAxis, Transform.Rotation));
        to = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f) { if (dot > 0) return; axis = Vector3.Transform(Vector3.UnitY, Transform.Rotation); }
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
        _before = Transform.LocalRotation;
        Transform.Rotation = Quaternion.Slerp(Quaternion.Identity, q, _weight) * Transform.Rotation;
        _after = Transform.LocalRotation;
        _wrote = true;
    }

    protected override void OnEnable() { if (!EnabledList.Contains(this)) EnabledList.Add(this); }

    protected override void OnDisable() => EnabledList.Remove(this);

    protected override void OnDestroy() => EnabledList.Remove(this);

    internal static void ResetAll() => EnabledList.Clear();
}
