using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Rendering;

/// <summary>
/// The previous-frame feature: at the end of a frame's drawing the window's picture can be kept (in a
/// texture on the GPU), and the kept picture drawn again over everything at an alpha. <see cref="FadeFrom"/>
/// does both for a soft change of screen: the picture of now stays on top and fades out over the new one.
/// The desktop host does the keeping and the drawing; headless, requests are noted and nothing is drawn.
/// A change made in the same frame as <see cref="FadeFrom"/> is already in that frame's picture; with
/// <see cref="KeepEveryFrame"/> on, the fade starts from the picture on screen before the change.
/// </summary>
public static class PreviousFrame
{
    private static float _fadeSeconds, _fadeElapsed;
    private static int _fadeStartFrame = -1;

    /// <summary>Keep the picture of every frame (costs a copy a frame), not only when asked.</summary>
    public static bool KeepEveryFrame { get; set; }

    /// <summary>Set by <see cref="Keep"/> until the picture has been kept.</summary>
    public static bool KeepRequested { get; internal set; }

    /// <summary>How strongly the kept picture is drawn over the new frame, 0..1.</summary>
    public static float Alpha { get; set; }

    /// <summary>The frame whose picture was kept last (-1 when none).</summary>
    public static int KeptFrame { get; internal set; } = -1;

    /// <summary>The most of a fade that one frame moves on, in seconds.</summary>
    public const float LongestFadeStep = 0.1f;

    public static bool IsFading => _fadeSeconds > 0 && _fadeElapsed < _fadeSeconds;

    /// <summary>Keeps this frame's picture once it is drawn.</summary>
    public static void Keep() => KeepRequested = true;

    /// <summary>
    /// Lays the picture of now over the following frames, fading it out over <paramref name="seconds"/>
    /// (unscaled). With every frame kept, the picture of now is the last one drawn: it covers this very
    /// frame, so a change made along with the call fades in. Otherwise this frame's picture is kept and
    /// covers the frames after it.
    /// </summary>
    public static void FadeFrom(float seconds)
    {
        _fadeSeconds = Math.Max(0.01f, seconds);
        if (KeepEveryFrame && KeptFrame >= 0 && KeptFrame < GameTime.FrameCount)
        {
            _fadeElapsed = 0;
            _fadeStartFrame = GameTime.FrameCount;
            Alpha = 1;
            Hosting.Redraw.Request();
            return;
        }
        Keep();
        _fadeElapsed = -1; // starts counting on the next frame, once the picture is kept
        _fadeStartFrame = -1;
        Alpha = 0;
    }

    /// <summary>Whether the host should copy this frame's picture: asked for, or every frame except while a fade shows the kept one.</summary>
    public static bool KeepThisFrame => KeepRequested || (KeepEveryFrame && !IsFading);

    internal static void Tick()
    {
        if (_fadeSeconds <= 0) return;
        if (_fadeElapsed < 0) { _fadeElapsed = 0; Alpha = 1; return; }
        if (_fadeStartFrame == GameTime.FrameCount) { Hosting.Redraw.Request(); return; } // started this frame: shown whole once
        // A long frame (a body imported on the main thread) counts as a short one: the fade is still seen after it.
        _fadeElapsed += Math.Min(GameTime.UnscaledDeltaTime, LongestFadeStep);
        Alpha = Math.Clamp(1f - _fadeElapsed / _fadeSeconds, 0f, 1f);
        if (_fadeElapsed >= _fadeSeconds) { _fadeSeconds = 0; Alpha = 0; }
        Hosting.Redraw.Request();
    }

    internal static void Reset()
    {
        KeepEveryFrame = false;
        KeepRequested = false;
        Alpha = 0;
        KeptFrame = -1;
        _fadeSeconds = 0;
        _fadeElapsed = 0;
        _fadeStartFrame = -1;
    }
}
