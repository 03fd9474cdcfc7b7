namespace Orbisvale.Engine.Audio;

/// <summary>A sound device of the host: an output (<see cref="IAudioOutputDevice"/>) or a microphone (<see cref="IAudioCaptureDevice"/>).</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    bool IsAvailable { get; }
}
