namespace Orbisvale.App.Tests.Shell.Desktop;

/// <summary>A test that drives the real app on a private X server: skipped, with the reason, without the tools.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (!XvfbSession.ToolsPresent())
            Skip = "needs Xvfb, xdotool and ImageMagick (apt-get install xvfb xdotool imagemagick)";
    }
}
