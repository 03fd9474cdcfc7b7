namespace Orbisvale.Engine.Rendering;

/// <summary>Draws the static mesh of the object's <see cref="MeshFilter"/> at its transform.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override Mesh? MeshToDraw => GetComponent<MeshFilter>()?.SharedMesh;
}
