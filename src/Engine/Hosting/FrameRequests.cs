namespace Orbisvale.Engine.Hosting;

/// <summary>
/// How often the scene needs a new picture. Anything that moves on screen (an animator, a body that
/// re-skinned, a ball in flight) calls <see cref="Request"/> with the rate it needs, every frame it moves; a
/// host that draws only on change reads <see cref="RequestedRate"/> after the frame and clears it.
/// An idling body asks for a modest rate (30 fps), a walking or falling one for the full rate.
/// </summary>
public static class FrameRequests
{
    private static float _rate;

    /// <summary>The highest rate asked for since the last <see cref="Take"/> (0: nothing moves).</summary>
    public static float RequestedRate => _rate;

    public static void Request(float framesPerSecond)
    {
        if (float.IsFinite(framesPerSecond) && framesPerSecond > _rate) _rate = framesPerSecond;
    }

    /// <summary>Returns the requested rate and starts a new frame's count.</summary>
    public static float Take()
    {
        var r = _rate;
        _rate = 0;
        return r;
    }

    internal static void Reset() => _rate = 0;
}
