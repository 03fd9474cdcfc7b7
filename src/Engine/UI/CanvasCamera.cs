using System.Numerics;
using Orbisvale.Engine.Input;

namespace Orbisvale.Engine.UI;

/// <summary>
/// A camera for canvases drawn through a camera: perspective (vertical field of view in degrees) or
/// orthographic (half the view height in world units), looking along its +Z, Y up, over the whole screen.
/// </summary>
public class CanvasCamera : Behaviour, IScreenCamera
{
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float h = Screen.Height, w = Screen.Width;
        float halfH = HalfHeightAt(local.Z);
        if (halfH <= 0 || !float.IsFinite(halfH)) return new Vector3(float.NaN, float.NaN, local.Z);
        float halfW = halfH * w / h;
        return new Vector3((local.X / halfW + 1f) * 0.5f * w, (local.Y / halfH + 1f) * 0.5f * h, local.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float h = Screen.Height, w = Screen.Width;
        float halfH = HalfHeightAt(screen.Z);
        float halfW = halfH * w / h;
        var local = new Vector3((screen.X / w * 2f - 1f) * halfW, (screen.Y / h * 2f - 1f) * halfH, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Half the height of the view at a distance in front of the camera.</summary>
    public float HalfHeightAt(float distance) =>
        Orthographic ? OrthographicSize : distance * MathF.Tan(FieldOfView * MathF.PI / 360f);
}
