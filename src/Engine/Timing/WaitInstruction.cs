namespace Orbisvale.Engine.Timing;

/// <summary>What a timed routine yields to wait; made by <see cref="Wait"/>.</summary>
public abstract class WaitInstruction
{
    internal WaitInstruction() { }
}
