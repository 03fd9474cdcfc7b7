using System.Numerics;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Engine.UI;

/// <summary>
/// Builds the standard controls with the house look (<see cref="UITheme"/>): each method creates the
/// scene objects under <c>parent</c> and returns the main component. Call them from a scene builder.
/// </summary>
public static class UIFactory
{
    /// <summary>A screen canvas (over the screen, 1080x2340 reference) and, if the scene has none, an event system.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = SceneObject.Create<RectTransform>(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        c.FitToScreen();
        EnsureEventSystem();
        return c;
    }

    public static EventSystem EnsureEventSystem()
    {
        var es = EngineObject.FindFirstObjectByType<EventSystem>(true);
        if (es is not null) return es;
        return new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public static RectTransform CreateRect(string name, Transform parent)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        return (RectTransform)o.Transform;
    }

    /// <summary>Anchors the rectangle to the parent's edges with the given insets (canvas units).</summary>
    public static RectTransform Stretch(this RectTransform r, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.OffsetMin = new Vector2(left, bottom);
        r.OffsetMax = new Vector2(-right, -top);
        return r;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a size and an offset from that point.</summary>
    public static RectTransform Place(this RectTransform r, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>
    /// Spans the parent's width at its top (or bottom), with a height, <paramref name="offset"/> in from
    /// that edge and <paramref name="left"/>/<paramref name="right"/> in from the sides.
    /// </summary>
    public static RectTransform TopBar(this RectTransform r, float height, float offset = 0, bool bottom = false, float left = 0, float right = 0)
    {
        float y = bottom ? 0 : 1;
        r.AnchorMin = new Vector2(0, y);
        r.AnchorMax = new Vector2(1, y);
        r.Pivot = new Vector2(0.5f, y);
        r.SizeDelta = new Vector2(-(left + right), height);
        r.AnchoredPosition = new Vector2((left - right) / 2f, bottom ? offset : -offset);
        return r;
    }

    /// <param name="raycastTarget">false: a picture the pointer goes through.</param>
    public static Image CreateImage(string name, Transform parent, Color color, float cornerRadius = 0, bool raycastTarget = true)
    {
        var img = CreateRect(name, parent).SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = raycastTarget;
        return img;
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> that fills its parent; it catches no pointer unless asked.</summary>
    public static GradientImage CreateGradient(string name, Transform parent, Color top, Color bottom, bool raycastTarget = false)
    {
        var image = CreateRect(name, parent).Stretch().SceneObject.AddComponent<GradientImage>();
        image.From = top;
        image.To = bottom;
        image.Direction = GradientDirection.Vertical;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>
    /// A canvas of its own over everything below its sorting order (a splash, a panel, a notice): the
    /// reference canvas scaled by width and height alike, at most <paramref name="maxAspect"/> wide for its
    /// height (0: any). It adds no event system; the scene's serves it.
    /// </summary>
    public static Canvas CreateOverlayCanvas(string name, int sortingOrder, float maxAspect = 0)
    {
        var canvas = SceneObject.Create<RectTransform>(name).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.MaxAspect = maxAspect;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rounded button with a centred bold caption filling it; the tint follows the button's colour block.</summary>
    public static Button CreateTextButton(string name, Transform parent, string caption, Color fill, Color captionColor, float captionSize, float cornerRadius)
    {
        var background = CreateImage(name, parent, fill, cornerRadius);
        var button = background.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var label = CreateText("Label", background.Transform, caption, captionSize, captionColor, TextAnchor.MiddleCenter, bold: true);
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>A sprite of a whole image file; null when the file cannot be read.</summary>
    public static Sprite? LoadSprite(string path) => Texture.FromFile(path) is { } texture ? Sprite.Create(texture) : null;

    /// <param name="fontSize">Canvas units; the theme's body size when not given.</param>
    public static Text CreateText(string name, Transform parent, string text, float? fontSize = null,
        Color? color = null, TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false)
    {
        var t = CreateRect(name, parent).SceneObject.AddComponent<Text>();
        t.text = text;
        t.FontSize = fontSize ?? UITheme.BodySize;
        t.Color = color ?? UITheme.TextPrimary;
        t.Alignment = alignment;
        if (bold) t.FontStyle = FontStyle.Bold;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label (child "Text").</summary>
    public static Button CreateButton(string name, Transform parent, string label, Color? background = null, Color? labelColor = null)
    {
        var img = CreateImage(name, parent, background ?? UITheme.Accent, UITheme.CornerRadius);
        img.RectTransform.SizeDelta = new Vector2(480, UITheme.ControlHeight);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = CreateText("Text", img.Transform, label, UITheme.BodySize, labelColor ?? UITheme.AccentText, TextAnchor.MiddleCenter);
        t.RectTransform.Stretch(UITheme.Unit, UITheme.Unit, 0, 0);
        return b;
    }

    /// <summary>
    /// A rounded field: "Text Area" (clipped) holding "Placeholder" and "Text". What an empty field says is
    /// the caller's to choose; the engine has no words of its own for it.
    /// </summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder)
    {
        var bg = CreateImage(name, parent, UITheme.SurfaceRaised, UITheme.CornerRadius);
        bg.RectTransform.SizeDelta = new Vector2(720, UITheme.ControlHeight);
        var area = CreateRect("Text Area", bg.Transform).Stretch(UITheme.Unit * 1.5f, UITheme.Unit * 1.5f, UITheme.Unit, UITheme.Unit);
        area.SceneObject.AddComponent<RectMask2D>();
        var ph = CreateText("Placeholder", area, placeholder, UITheme.BodySize, UITheme.TextSecondary, TextAnchor.MiddleLeft);
        ph.RectTransform.Stretch();
        ph.FontStyle = FontStyle.Italic;
        var text = CreateText("Text", area, "", UITheme.BodySize, UITheme.TextPrimary, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.Text = "";
        return field;
    }

    /// <summary>
    /// A vertical scroll view: "Viewport" (clipped, stretched) holding "Content", anchored to the top,
    /// laid out as a column (padding and spacing of one unit) and sized to its children.
    /// </summary>
    public static ScrollView CreateScrollView(string name, Transform parent)
    {
        var root = CreateImage(name, parent, UITheme.Background);
        var view = CreateRect("Viewport", root.Transform).Stretch();
        view.SceneObject.AddComponent<RectMask2D>();
        var content = CreateRect("Content", view);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset((int)UITheme.Unit, (int)UITheme.Unit, (int)UITheme.Unit, (int)UITheme.Unit);
        layout.Spacing = UITheme.Unit;
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
        layout.ChildForceExpandWidth = true;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var sv = root.SceneObject.AddComponent<ScrollView>();
        sv.Viewport = view;
        sv.Content = content;
        sv.Vertical = true;
        sv.Horizontal = false;
        return sv;
    }

    /// <summary>
    /// A card sized to its wrapped text (child "Text"): a rounded image in a row of its own, at the row's
    /// right end when <paramref name="alignRight"/>.
    /// </summary>
    public static Image CreateTextCard(string name, Transform parent, string text, bool alignRight, Color? background = null, Color? textColor = null)
    {
        var row = CreateRect(name, parent);
        var rowLayout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.ChildAlignment = alignRight ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        rowLayout.ChildControlWidth = true;
        rowLayout.ChildControlHeight = true;
        rowLayout.ChildForceExpandWidth = false;
        rowLayout.ChildForceExpandHeight = false;
        var card = CreateImage("Bubble", row, background ?? UITheme.SurfaceRaised, UITheme.CornerRadius);
        var inner = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        inner.Padding = new RectOffset((int)(UITheme.Unit * 1.5f), (int)(UITheme.Unit * 1.5f), (int)UITheme.Unit, (int)UITheme.Unit);
        inner.ChildForceExpandHeight = false;
        inner.ChildForceExpandWidth = false;
        var t = CreateText("Text", card.Transform, text, UITheme.BodySize, textColor ?? UITheme.TextPrimary);
        var limit = t.SceneObject.AddComponent<TextWidthLimit>();
        limit.MaxWidth = 720;
        return card;
    }

    /// <summary>A 0..1 slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(string name, Transform parent)
    {
        var root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(720, 72);
        var bg = CreateImage("Background", root, UITheme.SurfaceRaised, 18);
        bg.RectTransform.Stretch(0, 0, 24, 24);
        var fillArea = CreateRect("Fill Area", root).Stretch(0, 0, 24, 24);
        var fill = CreateImage("Fill", fillArea, UITheme.Accent, 18);
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var handleArea = CreateRect("Handle Slide Area", root).Stretch();
        var handle = CreateImage("Handle", handleArea, UITheme.TextPrimary, 36);
        handle.RectTransform.AnchorMin = new Vector2(0, 0);
        handle.RectTransform.AnchorMax = new Vector2(0, 1);
        handle.RectTransform.SizeDelta = new Vector2(72, 0);
        var s = root.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        bg.RaycastTarget = true;
        return s;
    }
}
