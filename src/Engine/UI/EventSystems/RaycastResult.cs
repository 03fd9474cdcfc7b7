using System.Numerics;

namespace Orbisvale.Engine.UI;

/// <summary>One element hit by a pointer ray: its scene object, graphic, canvas, and its place in drawing order (higher is nearer the top).</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, Canvas? Canvas, Vector2 ScreenPosition, int Depth, int SortingOrder)
{
    public bool IsValid => SceneObject is not null;
}
