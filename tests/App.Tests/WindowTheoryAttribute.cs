namespace Orbisvale.App.Tests;

/// <summary>A table of cases that open the app's window: skipped, with the reason, without a display and xvfb-run.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!AppProcess.CanOpenWindow) Skip = "no DISPLAY and no xvfb-run: cannot open a window here (apt-get install xvfb)";
    }
}
