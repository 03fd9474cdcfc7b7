using System.Numerics;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// One blend shape (morph target): the vertices it moves and by how much at full weight (100).
/// Kept sparse: a mouth shape moves a few hundred of a body's vertices.
/// </summary>
public sealed class BlendShape
{
    public BlendShape(string name, int[] indices, Vector3[] deltaPositions, Vector3[]? deltaNormals = null)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentNullException.ThrowIfNull(deltaPositions);
        if (indices.Length != deltaPositions.Length || (deltaNormals is not null && deltaNormals.Length != indices.Length))
            throw new ArgumentException("one delta per moved vertex");
        Name = name ?? "";
        Indices = indices;
        DeltaPositions = deltaPositions;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }
    public int[] Indices { get; }
    public Vector3[] DeltaPositions { get; }
    public Vector3[]? DeltaNormals { get; }
}
