namespace Orbisvale.Engine.Audio;

/// <summary>A microphone. <see cref="Microphone"/> drives it on the main thread; its own thread, if any, only hands samples over.</summary>
public interface IAudioCaptureDevice : IAudioDevice
{
    /// <summary>Starts capturing mono float samples at <paramref name="frequency"/>; false with a reason when it cannot.</summary>
    bool Start(int frequency, out string? error);

    /// <summary>Moves the samples captured since the last call into <paramref name="destination"/>; returns how many. Main thread.</summary>
    int Read(Span<float> destination);

    void Stop();
}
