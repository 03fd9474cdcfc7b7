using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// Keeps an interface element (a glow on an overlay canvas) where the sun — the direction the scene's
/// light comes from — appears on screen, and fades it in while the sun is on screen and nothing stands in
/// front of it (a ray cast from the camera towards the sun), out otherwise. Its object needs a
/// <see cref="CanvasGroup"/> for the fade (one is added if missing).
/// </summary>
public sealed class LensFlare : Behaviour
{
    /// <summary>The camera the sun is seen through; the main camera when not set.</summary>
    public Camera? Camera { get; set; }
    /// <summary>The sun; the scene's first light when not set.</summary>
    public Light? Sun { get; set; }
    /// <summary>Visibility change per second (1 = a full fade takes a second).</summary>
    public float FadeSpeed { get; set; } = 4f;
    /// <summary>Layers whose colliders hide the sun.</summary>
    public int OccluderLayers { get; set; } = ~0;

    /// <summary>
    /// Whether something on the given layers stands on the line from a point along a direction: the host
    /// base hands in the physics ray cast, so that the 3D layer need not know physics.
    /// </summary>
    internal static Func<Vector3, Vector3, int, bool>? SightBlocked { get; set; }
    /// <summary>Current visibility 0..1 (the group's alpha).</summary>
    public float Visibility { get; private set; }
    /// <summary>Where the sun is on screen this frame (pixels, (0, 0) bottom left), and whether it is in view and unhidden.</summary>
    public Vector3 ScreenPoint { get; private set; }
    public bool SunVisible { get; private set; }

    protected override void LateUpdate() => Refresh(Timing.GameTime.DeltaTime);

    internal void Refresh(float dt)
    {
        var cam = Camera ?? Rendering.Camera.Main;
        var sun = Sun ?? Light.Sun;
        var group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        SunVisible = false;
        if (cam is not null && sun is not null)
        {
            var toSun = -Vector3.Normalize(sun.Transform.Forward);
            var p = cam.WorldToScreenPoint(cam.Transform.Position + toSun * cam.FarClipPlane);
            ScreenPoint = p;
            bool onScreen = p.Z > 0 && p.X >= 0 && p.X <= Screen.Width && p.Y >= 0 && p.Y <= Screen.Height;
            SunVisible = onScreen && !(SightBlocked?.Invoke(cam.Transform.Position, toSun, OccluderLayers) ?? false);
            if (onScreen) Transform.Position = PlaceOnCanvas(p);
        }
        float target = SunVisible ? 1f : 0f;
        float step = Math.Max(0f, FadeSpeed) * dt;
        Visibility = MathF.Abs(target - Visibility) <= step ? target : Visibility + MathF.Sign(target - Visibility) * step;
        group.Alpha = Visibility;
    }

    // Overlay canvases use screen pixels as world units; a canvas seen through a camera takes the point at its plane.
    private Vector3 PlaceOnCanvas(Vector3 screen)
    {
        var canvas = GetComponentInParent<Canvas>();
        var root = canvas?.RootCanvas;
        if (root?.EventCamera is { } ec) return ec.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, root.PlaneDistance));
        return new Vector3(screen.X, screen.Y, 0);
    }
}
