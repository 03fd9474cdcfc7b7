namespace Orbisvale.Engine.Rendering;

/// <summary>Something the world renderer draws: its materials, one per sub-mesh, and whether it is on.</summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> Enabled3D = new();

    public Material[] SharedMaterials { get; set; } = Array.Empty<Material>();

    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set => SharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    internal static IReadOnlyList<Renderer> All => Enabled3D;

    /// <summary>The mesh to draw this frame (deformed for skinned renderers) and its local-to-world matrix.</summary>
    internal abstract Mesh? MeshToDraw { get; }

    internal virtual System.Numerics.Matrix4x4 DrawMatrix => Transform.LocalToWorld;

    protected override void OnEnable() { if (!Enabled3D.Contains(this)) Enabled3D.Add(this); }

    protected override void OnDisable() => Enabled3D.Remove(this);

    protected override void OnDestroy() => Enabled3D.Remove(this);

    internal static void ResetAll() => Enabled3D.Clear();
}
