using Xunit.Abstractions;
using Xunit.Sdk;

namespace Orbisvale.Testing;

/// <summary>
/// A test that opens a real window: skipped, with the reason, when this machine lacks what it
/// <see cref="Needs"/>. Every such test carries the trait Kind=Desktop, so `./test --filter Kind!=Desktop`
/// runs the fast tests alone.
/// </summary>
[TraitDiscoverer("Orbisvale.Testing.DesktopTraitDiscoverer", "Orbisvale.Testing")]
public sealed class DesktopFactAttribute : FactAttribute, ITraitAttribute
{
    public DesktopNeed Needs { get; set; } = DesktopNeed.XvfbSession;

    public override string? Skip
    {
        get => base.Skip ?? Missing(Needs);
        set => base.Skip = value;
    }

    /// <summary>Why a test with this need cannot run here; null when it can.</summary>
    public static string? Missing(DesktopNeed need) => need switch
    {
        DesktopNeed.Display when string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) =>
            "needs a display (./test runs under xvfb-run)",
        DesktopNeed.AppWindow when !AppProcess.CanOpenWindow =>
            "no DISPLAY and no xvfb-run: cannot open a window here (apt-get install xvfb)",
        DesktopNeed.XvfbSession when !XvfbSession.ToolsPresent() =>
            "needs Xvfb, xdotool and ImageMagick (apt-get install xvfb xdotool imagemagick)",
        _ => null,
    };
}
