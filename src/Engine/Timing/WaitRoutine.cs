using System.Collections;

namespace Orbisvale.Engine.Timing;

/// <summary>Runs a nested routine to its end inside the waiting one.</summary>
public sealed class WaitRoutine : WaitInstruction
{
    public WaitRoutine(IEnumerator routine) => Routine = routine ?? throw new ArgumentNullException(nameof(routine));

    public IEnumerator Routine { get; }
}
