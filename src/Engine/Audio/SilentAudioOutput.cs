using System.Diagnostics;

namespace Orbisvale.Engine.Audio;

/// <summary>
/// The output when there is no sound hardware: it consumes the mix in real time and throws it away, so that
/// playing, <see cref="AudioSource.Time"/> and clip lengths behave as with a speaker.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutputDevice
{
    // Runs from the first mix, as a device starts pulling when it is first fed: a clock started at creation
    // would make the first mix catch up on the set-up's time and end the first sound early.
    private readonly Stopwatch _clock = new();
    private readonly float[] _scratch = new float[4096 * AudioMixer.OutputChannels];
    private long _pulled;
    private long _mixedTotal = AudioMixer.FramesMixed;

    public string Name => "silent output";

    public bool IsAvailable => true;

    public long PlayedFrames => Interlocked.Read(ref _mixedTotal);

    public void Tick(float unscaledDeltaSeconds)
    {
        if (!_clock.IsRunning) _clock.Start();
        long due = (long)(_clock.Elapsed.TotalSeconds * AudioMixer.OutputRate) - _pulled;
        // After a long stall, skip ahead rather than mixing seconds at once.
        if (due > AudioMixer.OutputRate) { _pulled += due - AudioMixer.OutputRate; due = AudioMixer.OutputRate; }
        while (due > 0)
        {
            int n = (int)Math.Min(due, _scratch.Length / AudioMixer.OutputChannels);
            Interlocked.Exchange(ref _mixedTotal, AudioMixer.Mix(_scratch.AsSpan(0, n * AudioMixer.OutputChannels)));
            _pulled += n;
            due -= n;
        }
    }

    public void Dispose() { }
}
