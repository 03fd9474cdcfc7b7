namespace Orbisvale.Engine.Hosting;

/// <summary>
/// The window presents a frame only when something changed: input, the interface's draw list (a tween,
/// a routine, a caret blink, new data), a resize. Something that moves outside the canvases (a 3D body
/// breathing, a video) asks for frames here, every frame that it moves: <c>Redraw.Request(30)</c> keeps
/// at least 30 frames a second coming until the requests stop; <c>Redraw.Request()</c> asks for the
/// next frame at the display rate.
/// </summary>
public static class Redraw
{
    private static float _rate;
    private static bool _pending;
    private static readonly object Gate = new();

    /// <summary>
    /// Asks for a frame at <paramref name="framesPerSecond"/> (0 or more than the display rate: the next
    /// frame). Ask again each frame for as long as it goes on; the highest rate asked for counts.
    /// </summary>
    public static void Request(float framesPerSecond = 0)
    {
        float rate = float.IsFinite(framesPerSecond) && framesPerSecond > 0 ? framesPerSecond : float.PositiveInfinity;
        lock (Gate)
        {
            if (!_pending || rate > _rate) _rate = rate;
            _pending = true;
        }
    }

    /// <summary>The highest rate asked for since the last call (0 for none), and forgets it.</summary>
    internal static float Take()
    {
        lock (Gate)
        {
            float rate = _pending ? _rate : 0;
            _pending = false;
            _rate = 0;
            return rate;
        }
    }

    internal static void Reset() => Take();
}
