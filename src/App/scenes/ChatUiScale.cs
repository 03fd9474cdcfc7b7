using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The contacts and input builders measure in points (one pixel of a 360-wide phone at 1x); this turns
/// points into the units of whatever canvas they build on, so the screens match the shell's.
/// </summary>
public static class ChatUiScale
{
    public const float ReferenceWidthPoints = 360f;

    public static float UnitsPerPoint(Transform parent)
    {
        var canvas = parent.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null || canvas.RootCanvas.ScaleMode != CanvasScaleMode.ScaleWithScreenSize)
            return 1f;
        var reference = canvas.RootCanvas.ReferenceResolution;
        return reference.X > 0 ? reference.X / ReferenceWidthPoints : 1f;
    }

    /// <summary>
    /// Anchors the rectangle to the parent's edges with insets in the order left, right, top, bottom
    /// (named apart from the two Stretch helpers, whose argument orders differ).
    /// </summary>
    public static RectTransform Fill(this RectTransform r, float left = 0, float right = 0, float top = 0, float bottom = 0) =>
        UIFactory.Stretch(r, left, right, top, bottom);
}
