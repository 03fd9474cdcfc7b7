namespace Orbisvale.Engine.Timing;

/// <summary>Resumes in the routine phase of the next frame (the same as yielding null).</summary>
public sealed class WaitNextFrame : WaitInstruction
{
    internal static readonly WaitNextFrame Instance = new();

    private WaitNextFrame() { }
}
