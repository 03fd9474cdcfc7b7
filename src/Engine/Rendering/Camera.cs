using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its +Z with Y up, over the whole window. Cameras draw in
/// <see cref="Depth"/> order (lower first), before every interface canvas, each only the layers of its
/// <see cref="CullingMask"/>. Screen points are pixels with
/// (0, 0) at the bottom left; viewport points run 0..1 over the same area.
/// </summary>
public sealed class Camera : Behaviour, IScreenCamera
{
    private static readonly List<Camera> EnabledList = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 200f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.11f, 0.12f, 0.15f, 1f);
    public float Depth { get; set; }
    /// <summary>Layers this camera draws (bit n for <see cref="SceneObject.Layer"/> n); all by default.</summary>
    public int CullingMask { get; set; } = ~0;

    public bool Draws(SceneObject o) => (CullingMask & (1 << (o.Layer & 31))) != 0;

    bool IScreenCamera.Orthographic => false;
    float IScreenCamera.OrthographicSize => 0;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in EnabledList) if (c.CompareTag("MainCamera")) return c;
            return EnabledList.Count > 0 ? EnabledList[0] : null;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled (the renderer draws them by depth).</summary>
    public static IReadOnlyList<Camera> AllCameras => EnabledList;

    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    private float TanHalf => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);

    /// <summary>The ray from the camera through a viewport point (0..1, (0, 0) at the bottom left).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float th = TanHalf;
        var local = new Vector3((viewport.X * 2f - 1f) * th * Aspect, (viewport.Y * 2f - 1f) * th, 1f);
        var dir = Vector3.Transform(local, Transform.Rotation);
        var origin = Transform.Position + dir * NearClipPlane;
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height), 0));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (MathF.Abs(local.Z) < 1e-12f) return new Vector3(float.NaN, float.NaN, local.Z);
        float th = TanHalf;
        return new Vector3((local.X / (local.Z * th * Aspect) + 1f) * 0.5f, (local.Y / (local.Z * th) + 1f) * 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float th = TanHalf;
        var local = new Vector3((screen.X / Math.Max(1, Screen.Width) * 2f - 1f) * th * Aspect * screen.Z,
            (screen.Y / Math.Max(1, Screen.Height) * 2f - 1f) * th * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>World to camera space, row-vector (the camera's inverse transform, without scale).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    [NonSerialized] private Matrix4x4 _lastPose;
    [NonSerialized] private float _lastFov;

    /// <summary>A camera that moved, turned or zoomed since the last frame asks for the full frame rate.</summary>
    internal static void RequestFramesIfMoved()
    {
        foreach (var c in EnabledList)
        {
            if (!c.IsActiveAndEnabled) continue;
            var pose = c.Transform.LocalToWorld;
            if (pose == c._lastPose && c.FieldOfView == c._lastFov) continue;
            c._lastPose = pose;
            c._lastFov = c.FieldOfView;
            Hosting.Redraw.Request();
        }
    }

    protected override void OnEnable()
    {
        if (!EnabledList.Contains(this)) EnabledList.Add(this);
    }

    protected override void OnDisable() => EnabledList.Remove(this);

    protected override void OnDestroy() => EnabledList.Remove(this);

    internal static void ResetAll() => EnabledList.Clear();
}
