using Orbisvale.Engine;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Puts an element that is not a control (a label, a text area) into the UI probe's picture, by its
/// object's name, so that window tests can look at its place on screen.
/// </summary>
public sealed class ProbeMark : Behaviour
{
    internal static readonly List<ProbeMark> Shown = new();

    protected override void OnEnable() => Shown.Add(this);

    protected override void OnDisable() => Shown.Remove(this);
}
