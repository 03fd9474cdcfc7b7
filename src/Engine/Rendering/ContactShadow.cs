using System.Numerics;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// A soft dark disc on the floor under an object (a body), so that it stands on the ground rather than
/// floating: drawn at the object's feet (its position, lifted by <see cref="FloorOffset"/>), fading out
/// towards <see cref="Radius"/>. Cheap enough for software GL, unlike real shadow maps.
/// </summary>
public sealed class ContactShadow : Behaviour
{
    private static readonly List<ContactShadow> EnabledList = new();

    public float Radius { get; set; } = 0.45f;
    public float Opacity { get; set; } = 0.55f;
    public float FloorOffset { get; set; } = 0.005f;
    /// <summary>Offset from the object's position in its own space (the centre of the feet).</summary>
    public Vector3 Center { get; set; }

    internal static IReadOnlyList<ContactShadow> All => EnabledList;

    internal Vector3 FloorPoint
    {
        get
        {
            var p = Transform.TransformPoint(Center);
            return new Vector3(p.X, Transform.Position.Y + FloorOffset, p.Z);
        }
    }

    protected override void OnEnable() { if (!EnabledList.Contains(this)) EnabledList.Add(this); }

    protected override void OnDisable() => EnabledList.Remove(this);

    protected override void OnDestroy() => EnabledList.Remove(this);

    internal static void ResetAll() => EnabledList.Clear();
}
