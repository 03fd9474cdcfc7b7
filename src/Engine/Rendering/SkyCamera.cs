using System.Numerics;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// A second camera for the sky: it turns with the main camera and moves by a small fraction
/// (<see cref="Scale"/>) of the main camera's movement away from <see cref="Origin"/>, so that a sky dome
/// or a far backdrop around its origin seems endlessly far while the room moves past. Put it on a camera
/// that draws before the main one (lower depth, only the sky's layer) and let the main camera keep the
/// picture (clear flags Nothing) and skip that layer. It follows in LateUpdate, after the main camera moved.
/// </summary>
public sealed class SkyCamera : Behaviour
{
    /// <summary>The camera followed; the main camera when not set.</summary>
    public Camera? Target { get; set; }
    public float Scale { get; set; } = 0.01f;
    public Vector3 Origin { get; set; }
    /// <summary>Take the followed camera's field of view as well.</summary>
    public bool MatchFieldOfView { get; set; } = true;

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        var own = GetComponent<Camera>();
        var target = Target ?? Camera.Main;
        if (target is null || target == own) return;
        Transform.Position = Origin + target.Transform.Position * Scale;
        Transform.Rotation = target.Transform.Rotation;
        if (own is not null && MatchFieldOfView) own.FieldOfView = target.FieldOfView;
    }
}
