using Xunit.Sdk;

namespace Orbisvale.Testing;

/// <summary>A table of cases that open a real window: skipped, with the reason, as <see cref="DesktopFactAttribute"/> is.</summary>
[TraitDiscoverer("Orbisvale.Testing.DesktopTraitDiscoverer", "Orbisvale.Testing")]
public sealed class DesktopTheoryAttribute : TheoryAttribute, ITraitAttribute
{
    public DesktopNeed Needs { get; set; } = DesktopNeed.XvfbSession;

    public override string? Skip
    {
        get => base.Skip ?? DesktopFactAttribute.Missing(Needs);
        set => base.Skip = value;
    }
}
