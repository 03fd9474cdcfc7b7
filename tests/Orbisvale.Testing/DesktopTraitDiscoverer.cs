using Xunit.Abstractions;
using Xunit.Sdk;

namespace Orbisvale.Testing;

/// <summary>Gives every <see cref="DesktopFactAttribute"/> test the trait Kind=Desktop.</summary>
public sealed class DesktopTraitDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute) =>
        [new("Kind", "Desktop")];
}
