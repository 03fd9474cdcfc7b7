namespace Orbisvale.Engine.Rendering;

/// <summary>
/// The scene's directional light (the sun): it shines along its object's +Z. The first enabled one lights
/// the world; with none, a soft light from above and in front is used.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> EnabledList = new();

    public Color Color { get; set; } = new(1f, 0.97f, 0.92f, 1f);
    public float Intensity { get; set; } = 1f;

    public static Light? Sun => EnabledList.Count > 0 ? EnabledList[0] : null;

    protected override void OnEnable() { if (!EnabledList.Contains(this)) EnabledList.Add(this); }

    protected override void OnDisable() => EnabledList.Remove(this);

    protected override void OnDestroy() => EnabledList.Remove(this);

    internal static void ResetAll() => EnabledList.Clear();
}
