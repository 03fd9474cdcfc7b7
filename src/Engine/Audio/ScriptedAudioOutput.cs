namespace Orbisvale.Engine.Audio;

/// <summary>
/// The headless host's output: it consumes the mix in game time (the frame's unscaled duration) and keeps
/// what it heard, so that tests can check the samples and the timing without a clock of their own.
/// </summary>
public sealed class ScriptedAudioOutput : IAudioOutputDevice
{
    private readonly object _gate = new();
    private readonly List<float> _heard = new();
    private float[] _scratch = new float[2048];
    private double _owed;
    private long _mixedTotal = AudioMixer.FramesMixed;

    public string Name => "scripted output";

    public bool IsAvailable => true;

    /// <summary>Keep the heard samples (on by default); off for long runs.</summary>
    public bool Record { get; set; } = true;

    public long PlayedFrames => Interlocked.Read(ref _mixedTotal);

    /// <summary>Everything heard so far, interleaved stereo at <see cref="AudioMixer.OutputRate"/>.</summary>
    public float[] Heard()
    {
        lock (_gate) return _heard.ToArray();
    }

    public void ClearHeard()
    {
        lock (_gate) _heard.Clear();
    }

    public void Tick(float unscaledDeltaSeconds)
    {
        _owed += Math.Max(0f, unscaledDeltaSeconds) * (double)AudioMixer.OutputRate;
        int frames = (int)_owed;
        if (frames <= 0) return;
        _owed -= frames;
        int needed = frames * AudioMixer.OutputChannels;
        if (_scratch.Length < needed) _scratch = new float[needed];
        var span = _scratch.AsSpan(0, needed);
        Interlocked.Exchange(ref _mixedTotal, AudioMixer.Mix(span));
        if (!Record) return;
        lock (_gate)
            foreach (var s in span) _heard.Add(s);
    }

    public void Dispose() { }
}
