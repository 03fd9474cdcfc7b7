/*
 * Creates single UI elements in code and leaves their placing mostly to the caller. Rect is the
 * base: it makes and parents the object, and OverlayCanvas, Panel and Label each add one component
 * to it. TextButton combines a Panel with a Label, while Backdrop starts from UIFactory and fills
 * its parent at once. LoadSprite stands apart and reads a picture from disk. The class holds no
 * state.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>Small builders for the shell's screens (beside the engine's UIFactory, whose Stretch and Place they use).</summary>
public static class ShellWidgets
{
    /// <summary>
    /// With a null parent the object stays a root, which OverlayCanvas relies on.
    /// </summary>
    public static RectTransform Rect(string name, Transform? parent)
    {
        var o = SceneObject.Create<RectTransform>(name);
        // The cast holds because the object was created with a RectTransform as its transform.
        var rt = (RectTransform)o.Transform;
        if (parent != null)
            rt.SetParent(parent, false);
        return rt;
    }

    public static Canvas OverlayCanvas(string name, int sortingOrder)
    {
        var rt = Rect(name, null);
        var canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // The app's one reference canvas (the Canvas default, 1080x2340), scaled by width and height alike.
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.MaxAspect = AppTheme.MaxAspect;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Takes the pointer unless told otherwise, and a radius of 0 leaves the corners square.
    /// </summary>
    public static Image Panel(string name, Transform parent, Color color, float radius = 0, bool raycastTarget = true)
    {
        var rt = Rect(name, parent);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A vertical backdrop gradient that fills its parent and catches no pointer.</summary>
    public static GradientImage Backdrop(string name, Transform parent, Color top, Color bottom, bool raycastTarget = false)
    {
        var image = UIFactory.CreateRect(name, parent).Stretch().SceneObject.AddComponent<GradientImage>();
        image.From = top;
        image.To = bottom;
        image.Direction = GradientDirection.Vertical;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Text Label(string name, Transform parent, string text, float size, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = Rect(name, parent);
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Labels let the pointer through, so a tap on a button's caption reaches the button's
        // background.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a centred label; the tint follows the engine's colour block.</summary>
    public static Button TextButton(string name, Transform parent, string caption, Color fill, Color captionColor,
        float captionSize = AppTheme.ShellBodySize, float radius = AppTheme.SmallRadius)
    {
        // Panel's default raycastTarget of true is needed here: the background is the part of the
        // button that can be hit, as its label is not.
        var background = Panel(name, parent, fill, radius);
        var button = background.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var label = Label("Label", background.Transform, caption, captionSize, captionColor, bold: true);
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>
    /// The path is relative to the assets' Resources folder and names a file, so it includes the
    /// extension. Returns null when no texture could be loaded, which callers must check.
    /// </summary>
    public static Sprite? LoadSprite(string resourceRelativePath)
    {
        var path = Path.Combine(Orbisvale.Engine.Platform.Resources.AssetsRoot, "Resources", resourceRelativePath);
        var texture = Texture.FromFile(path);
        return texture == null ? null : Sprite.Create(texture);
    }
}
