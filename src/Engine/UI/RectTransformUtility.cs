using System.Numerics;

namespace Orbisvale.Engine.UI;

/// <summary>Conversions between screen points (pixels, (0, 0) at the bottom left) and interface rectangles, with or without a camera.</summary>
public static class RectTransformUtility
{
    /// <summary>A world point on the screen: through the camera, or as it is when there is none (a canvas over the screen).</summary>
    public static Vector2 WorldToScreenPoint(IScreenCamera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Where a screen point meets the rectangle's plane, in the rectangle's own space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IScreenCamera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (rect is null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        Vector3 origin, dir;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, -100000f);
            dir = Vector3.UnitZ;
        }
        else
        {
            var camPos = camera.Transform.Position;
            var far = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f));
            if (camera.Orthographic)
            {
                origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
                dir = camera.Transform.Forward;
            }
            else
            {
                origin = camPos;
                dir = far - camPos;
            }
        }
        var m = rect.LocalToWorld;
        var planePoint = Vector3.Transform(Vector3.Zero, m);
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        float denom = Vector3.Dot(normal, dir);
        if (MathF.Abs(denom) < 1e-9f) return false;
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        var hit = origin + dir * t;
        var local = rect.InverseTransformPoint(hit);
        localPoint = new Vector2(local.X, local.Y);
        return float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IScreenCamera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && rect.Rect.Contains(p);

    /// <summary>The screen rectangle (pixels, Y up) that covers an element's four corners.</summary>
    public static Rect ScreenBounds(RectTransform rect, IScreenCamera? camera)
    {
        var c = rect.GetWorldCorners();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in c)
        {
            var s = WorldToScreenPoint(camera, w);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
