namespace Orbisvale.App.Tests;

/// <summary>A test that opens the app's window: skipped, with the reason, when there is neither a display nor xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!AppProcess.CanOpenWindow) Skip = "no DISPLAY and no xvfb-run: cannot open a window here (apt-get install xvfb)";
    }
}
