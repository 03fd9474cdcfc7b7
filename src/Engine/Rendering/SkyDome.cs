using System.Numerics;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// A sphere seen from inside, coloured from <see cref="Ground"/> below the horizon through
/// <see cref="Horizon"/> to <see cref="Zenith"/> overhead, unlit: the sky for a <see cref="SkyCamera"/>.
/// Adds its own mesh filter and renderer when it wakes.
/// </summary>
public sealed class SkyDome : Behaviour
{
    private float _radius = 5f;
    private Color _zenith = new(0.22f, 0.38f, 0.68f), _horizon = new(0.74f, 0.80f, 0.88f), _ground = new(0.30f, 0.31f, 0.34f);
    [NonSerialized] private bool _built;

    public float Radius { get => _radius; set { _radius = Math.Max(0.01f, value); Rebuild(); } }
    public Color Zenith { get => _zenith; set { _zenith = value; Rebuild(); } }
    public Color Horizon { get => _horizon; set { _horizon = value; Rebuild(); } }
    public Color Ground { get => _ground; set { _ground = value; Rebuild(); } }

    protected override void Awake()
    {
        _built = true;
        Rebuild();
    }

    private void Rebuild()
    {
        if (!_built) return;
        var mesh = Primitives.Sphere(Radius, 32, 20);
        // Inside out: reverse every triangle and turn the normals in.
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        mesh.Triangles = t;
        mesh.Normals = mesh.Normals!.Select(n => -n).ToArray();
        mesh.Colors = mesh.Vertices.Select(v => ColorAt(v.Y / Radius)).ToArray();
        mesh.MarkChanged();
        (GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).SharedMesh = mesh;
        var r = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("Sky") { Unlit = true };
    }

    /// <summary>The sky's colour at a height on the dome, -1 (straight down) to 1 (straight up).</summary>
    public Color ColorAt(float height)
    {
        height = Math.Clamp(height, -1f, 1f);
        if (height < 0) return Color.Lerp(Horizon, Ground, MathF.Min(1f, -height * 4f));
        return Color.Lerp(Horizon, Zenith, MathF.Pow(height, 0.6f));
    }
}
