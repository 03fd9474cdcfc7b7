namespace Orbisvale.Engine.Audio;

/// <summary>A sound device of the host (output or microphone). The devices themselves come with the voice features.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    bool IsAvailable { get; }
}
