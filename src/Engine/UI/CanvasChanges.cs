using System.Numerics;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.UI;

/// <summary>
/// Tells whether the canvases would now draw something other than what was last presented: the frame's
/// draw list (every graphic's corners, clip, final colour and <see cref="Graphic.DrawKey"/>), the focus
/// ring and the window size, against a summary kept from the last frame that changed. Needs no window.
/// </summary>
internal sealed class CanvasChanges
{
    private readonly List<Drawn> _presented = new();
    private (SceneObject? Focus, int Width, int Height, float Dpi) _presentedFrame;

    /// <summary>What an item looked like when it was drawn.</summary>
    private readonly record struct Drawn(Graphic Graphic, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomLeft, Vector2 Size,
        Rect Clip, bool HasClip, Color Color, int Key);

    /// <summary>
    /// Whether the interface now differs from what was presented last. A host that hears yes presents this
    /// frame, so the answer is remembered as what was drawn.
    /// </summary>
    internal bool Changed(RenderContext context)
    {
        var items = CanvasRenderList.ForDrawing();
        if (Same(items, context)) return false;
        _presented.Clear();
        for (int i = 0; i < items.Count; i++) _presented.Add(Summary(items[i]));
        _presentedFrame = FrameOf(context);
        return true;
    }

    private bool Same(IReadOnlyList<DrawItem> items, RenderContext context)
    {
        if (_presentedFrame != FrameOf(context) || items.Count != _presented.Count) return false;
        for (int i = 0; i < items.Count; i++)
            if (Summary(items[i]) != _presented[i]) return false;
        return true;
    }

    private static (SceneObject?, int, int, float) FrameOf(RenderContext context) =>
        (EventSystem.Current is { FocusVisible: true } es ? es.CurrentSelectedGameObject : null,
         context.WidthPixels, context.HeightPixels, context.DpiScale);

    private static Drawn Summary(in DrawItem it) =>
        new(it.Graphic, it.TopLeft, it.TopRight, it.BottomLeft, it.Size, it.HasClip ? it.Clip : default, it.HasClip,
            it.Graphic.FinalColor(it.Alpha), it.Graphic.DrawKey);
}
