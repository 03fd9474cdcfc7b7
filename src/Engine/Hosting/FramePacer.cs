using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Hosting;

/// <summary>
/// Decides, in each frame's draw phase, whether the window presents a frame: the first frames after it
/// opens, after a change of the window (size, focus, restore), after input, when the canvases' picture
/// or a renderer's changed (<see cref="IFrameRenderer.HasChanges"/>), and as often as
/// <see cref="Redraw.Request"/> asks.
/// Otherwise nothing is drawn or presented, and the frame costs only the engine's own work.
/// </summary>
internal sealed class FramePacer
{
    private double _lastPresent = double.NegativeInfinity;
    private int _forced = 2;
    private readonly UI.CanvasChanges _canvases = new();

    /// <summary>Frames presented since the pacer was made.</summary>
    internal int FramesPresented { get; private set; }

    /// <summary>The next decision presents, whatever happens (a resize, a screenshot).</summary>
    internal void Force(int frames = 1) => _forced = Math.Max(_forced, frames);

    internal bool ShouldPresent(double now, RenderContext context, IReadOnlyList<IFrameRenderer> renderers, bool inputArrived)
    {
        float rate = Redraw.Take();
        bool present = _forced > 0 || inputArrived;
        // A requested rate is met a little early rather than a frame late.
        if (!present && rate > 0) present = now - _lastPresent >= 1.0 / rate - 0.004;
        // Everyone is asked, so that each keeps its own picture of what was presented.
        present |= _canvases.Changed(context);
        foreach (var renderer in renderers)
        {
            try { present |= renderer.HasChanges(context); }
            catch (Exception e) { Platform.EngineLog.Exception(e, $"renderer {renderer.GetType().Name}"); present = true; }
        }
        if (!present) return false;
        if (_forced > 0) _forced--;
        _lastPresent = now;
        FramesPresented++;
        HostServices.FramesPresented++;
        return true;
    }
}
