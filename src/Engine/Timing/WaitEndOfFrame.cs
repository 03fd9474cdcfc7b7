namespace Orbisvale.Engine.Timing;

/// <summary>Resumes after drawing, at the end of the current frame (of the next one if yielded that late).</summary>
public sealed class WaitEndOfFrame : WaitInstruction
{
    internal static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame() { }
}
