namespace Orbisvale.Engine.Timing;

/// <summary>Waits seconds of scaled game time (or of unscaled time when <see cref="Realtime"/>).</summary>
public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds, bool realtime = false)
    {
        Seconds = seconds;
        Realtime = realtime;
    }

    public float Seconds { get; }

    public bool Realtime { get; }
}
