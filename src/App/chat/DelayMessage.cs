namespace Orbisvale.Scripts;

/// <summary>One reply chunk and how long the typing line runs before it shows.</summary>
public sealed class DelayMessage(string message, float delay)
{
    public string Message { get; } = message;

    public float Delay { get; } = delay;
}
