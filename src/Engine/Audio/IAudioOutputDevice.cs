namespace Orbisvale.Engine.Audio;

/// <summary>
/// Where the mix goes. The device pulls <see cref="AudioMixer"/> output (44,100 Hz stereo float) at its own
/// pace and says how much of it the listener has really heard: that, not the frame clock, is what
/// <see cref="AudioSource.Time"/> and lip sync follow.
/// </summary>
public interface IAudioOutputDevice : IAudioDevice
{
    /// <summary>Mixer frames heard so far (pulled minus what still waits in buffers). Safe from any thread.</summary>
    long PlayedFrames { get; }

    /// <summary>Once a frame on the main thread, in the input phase, with the frame's unscaled duration.</summary>
    void Tick(float unscaledDeltaSeconds);
}
