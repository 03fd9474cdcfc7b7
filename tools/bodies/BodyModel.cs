using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>Everything one body file holds before it is written.</summary>
public sealed class BodyModel
{
    public required Look Look { get; init; }
    public required Detail Detail { get; init; }
    public required Skeleton Skeleton { get; init; }
    /// <summary>Mesh name suffix (Body, Head, Teeth, Tongue, Hair) to its surface.</summary>
    public required IReadOnlyList<(string Part, Surface Surface)> Parts { get; init; }
    public required IReadOnlyList<Clip> Clips { get; init; }
    public required float CapsuleRadius { get; init; }
    public required float CapsuleHeight { get; init; }
    public required float EyeHeight { get; init; }
    public required Vector3[] Palette { get; init; }
}
