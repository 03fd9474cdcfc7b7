using System.Numerics;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Raylib_cs;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// Draws every canvas in the desktop window, after the 3D renderers (the desktop host calls it after
/// <see cref="HostServices.Renderers"/>): graphics in drawing order with alpha blending, each with an
/// rlgl matrix from its rectangle to the window (so rotation, scale and cameras apply), clipped by
/// scissor rectangles of the masks above it, and a focus ring around the control reached with Tab.
/// Everything inside is in physical pixels; Raylib's window coordinates divide them by the DPI scale.
/// It draws the list the frame built once (<see cref="CanvasRenderList.ForDrawing"/>).
/// </summary>
public sealed unsafe class UIRenderer : IFrameRenderer, IDisposable
{
    private RaylibPainter? _painter;
    private readonly float[] _m = new float[16];

    public static Color FocusRingColor { get; set; } = new(0.55f, 0.72f, 1f, 1f);

    /// <summary>Graphics drawn in the last frame (after clipping).</summary>
    public int LastDrawCount { get; private set; }

    internal RaylibPainter Painter => _painter ??= new RaylibPainter();

    public void Draw(RenderContext context)
    {
        if (!Raylib.IsWindowReady()) return;
        var items = CanvasRenderList.ForDrawing();
        DrawItems(items, context);
    }

    internal void DrawItems(IReadOnlyList<DrawItem> items, RenderContext context)
    {
        float dpi = context.DpiScale > 0 && float.IsFinite(context.DpiScale) ? context.DpiScale : 1f;
        float h = context.HeightPixels;
        var painter = Painter;
        Rect? scissor = null;
        int drawn = 0;
        DrawItem? focus = null;
        var selected = EventSystem.Current is { FocusVisible: true } es ? es.CurrentSelectedGameObject : null;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (selected is not null && it.Graphic.SceneObject == selected && focus is null) focus = it;
            var color = it.Graphic.FinalColor(it.Alpha);
            if (color.A <= 0.001f) continue;
            SetScissor(ref scissor, it, h, dpi);
            if (!Begin(it, h, dpi, painter)) continue;
            try { it.Graphic.Paint(painter, it.Size, color); drawn++; }
            catch (Exception e) when (e is not OutOfMemoryException) { Platform.EngineLog.Exception(e, $"drawing {it.Graphic.Name}"); }
            finally { Rlgl.PopMatrix(); }
        }
        if (focus is { } f)
        {
            SetScissor(ref scissor, f, h, dpi);
            if (Begin(f, h, dpi, painter))
            {
                float radius = f.Graphic is UI.Image img ? img.CornerRadius : 0;
                float ring = 3f * dpi / Math.Max(0.01f, painter.PixelsPerUnit) * 1.5f;
                painter.StrokeRect(new Rect(0, 0, f.Size.X, f.Size.Y), FocusRingColor, radius, ring);
                Rlgl.PopMatrix();
            }
        }
        if (scissor is not null) Raylib.EndScissorMode();
        LastDrawCount = drawn;
    }

    private bool Begin(DrawItem it, float screenH, float dpi, RaylibPainter painter)
    {
        float w = it.Size.X, hh = it.Size.Y;
        if (!(w > 0) || !(hh > 0)) return false;
        var e = it.TopRight - it.TopLeft;
        var f = it.BottomLeft - it.TopLeft;
        float a = e.X / w / dpi, b = -e.Y / w / dpi, c = f.X / hh / dpi, d = -f.Y / hh / dpi;
        float tx = it.TopLeft.X / dpi, ty = (screenH - it.TopLeft.Y) / dpi;
        if (!float.IsFinite(a + b + c + d + tx + ty)) return false;
        _m[0] = a; _m[1] = b; _m[2] = 0; _m[3] = 0;
        _m[4] = c; _m[5] = d; _m[6] = 0; _m[7] = 0;
        _m[8] = 0; _m[9] = 0; _m[10] = 1; _m[11] = 0;
        _m[12] = tx; _m[13] = ty; _m[14] = 0; _m[15] = 1;
        float det = MathF.Abs(e.X * f.Y - e.Y * f.X) / (w * hh);
        painter.PixelsPerUnit = MathF.Sqrt(det);
        Rlgl.PushMatrix();
        fixed (float* p = _m) Rlgl.MultMatrixf(p);
        return true;
    }

    private static void SetScissor(ref Rect? current, DrawItem it, float screenH, float dpi)
    {
        Rect? want = it.HasClip ? it.Clip : null;
        if (want == current) return;
        if (current is not null) Raylib.EndScissorMode();
        current = want;
        if (want is { } r)
        {
            int x = (int)MathF.Floor(r.X / dpi), y = (int)MathF.Floor((screenH - r.YMax) / dpi);
            int w = (int)MathF.Ceiling(r.Width / dpi), hh = (int)MathF.Ceiling(r.Height / dpi);
            Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, hh));
        }
    }

    public void Dispose()
    {
        _painter?.Dispose();
        _painter = null;
    }
}
