using System.Numerics;

namespace Orbisvale.Engine.UI;

/// <summary>
/// What a canvas needs from a camera: its transform and projection to screen points (pixels, (0, 0) at
/// the bottom left, Z the distance in front of the camera). <see cref="CanvasCamera"/> is one; the 3D
/// renderer's camera can be another.
/// </summary>
public interface IScreenCamera
{
    Transform Transform { get; }
    float FieldOfView { get; }
    bool Orthographic { get; }
    float OrthographicSize { get; }
    Vector3 WorldToScreenPoint(Vector3 world);
    Vector3 ScreenToWorldPoint(Vector3 screen);
}
