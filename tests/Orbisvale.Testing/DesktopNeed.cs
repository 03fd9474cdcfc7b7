namespace Orbisvale.Testing;

/// <summary>What a desktop test needs from the machine.</summary>
public enum DesktopNeed
{
    /// <summary>A window in the test process itself: DISPLAY set.</summary>
    Display,

    /// <summary>The built app in a window of its own: a display, or xvfb-run to make one.</summary>
    AppWindow,

    /// <summary>A private X server driven like a user: Xvfb, xdotool and ImageMagick.</summary>
    XvfbSession,
}
