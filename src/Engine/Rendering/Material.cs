using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// How a surface looks: a base colour (times the vertex colours, times the texture), lit by the scene's
/// directional light and ambient colour unless <see cref="Unlit"/>. Shared by every renderer that uses it.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }
    public Color BaseColor { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public bool Unlit { get; set; }
    /// <summary>Draw both sides (thin cloth, leaves); costly on software GL, so off by default.</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Alpha-blended after the opaque surfaces, without writing depth.</summary>
    public bool Transparent { get; set; }
}
