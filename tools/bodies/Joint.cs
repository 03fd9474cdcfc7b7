using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>A bone at rest: its name, parent (−1 for the root) and position in model space.</summary>
public sealed record Joint(string Name, int Parent, Vector3 Rest);
