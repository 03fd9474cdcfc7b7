using Orbisvale.Engine;

namespace Orbisvale.App.Tests.Chat;

/// <summary>Writes its label into a shared journal when its object is deactivated (a bubble going back to the pool).</summary>
internal sealed class DisableProbe : Behaviour
{
    public List<string>? Journal;
    public string Label = "";

    protected override void OnDisable() => Journal?.Add(Label);
}
