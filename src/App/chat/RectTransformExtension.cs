using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

public static class RectTransformExtension
{
    /// <summary>
    /// The element's rectangle in screen pixels with the origin at the top left of the screen: x and y of
    /// its top-left corner, its width and height.
    /// </summary>
    public static Rect GetScreenRect(this RectTransform rectTransform, Canvas? canvas)
    {
        var corners = rectTransform.GetWorldCorners();
        // A canvas over the screen has world units in pixels; otherwise its camera projects the corners.
        var root = canvas?.RootCanvas;
        var camera = root is null || root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera;
        var topLeft = RectTransformUtility.WorldToScreenPoint(camera, corners[1]);
        var bottomRight = RectTransformUtility.WorldToScreenPoint(camera, corners[3]);
        float h = Screen.Height;
        float top = h - topLeft.Y;
        float bottom = h - bottomRight.Y;
        return new Rect(topLeft.X, top, bottomRight.X - topLeft.X, bottom - top);
    }
}
