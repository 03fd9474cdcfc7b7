namespace Orbisvale.Engine.Audio;

/// <summary>
/// The headless host's microphone: a test feeds it samples, and while it records it delivers them in game
/// time (a frame of 0.1 s delivers 0.1 s of samples), then silence, as a real microphone would.
/// </summary>
public sealed class ScriptedAudioCapture : IAudioCaptureDevice
{
    private readonly Queue<float> _pending = new();
    private int _frequency;
    private double _owed;
    private bool _running;

    public ScriptedAudioCapture(string name = "scripted microphone") => Name = name;

    public string Name { get; }

    public bool IsAvailable => true;

    /// <summary>When set, <see cref="Start"/> fails with this reason (a device that refuses to open).</summary>
    public string? FailToStart { get; set; }

    public bool IsRunning => _running;

    /// <summary>Queues samples (mono, at the rate the recording asks for) to be "spoken" into the microphone.</summary>
    public void Feed(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples) _pending.Enqueue(s);
    }

    public bool Start(int frequency, out string? error)
    {
        if (FailToStart is not null)
        {
            error = FailToStart;
            return false;
        }
        _frequency = frequency;
        _owed = 0;
        _running = true;
        error = null;
        return true;
    }

    public int Read(Span<float> destination)
    {
        if (!_running) return 0;
        _owed += Math.Max(0f, Timing.GameTime.UnscaledDeltaTime) * (double)_frequency;
        int n = Math.Min((int)_owed, destination.Length);
        _owed -= n;
        for (int i = 0; i < n; i++) destination[i] = _pending.Count > 0 ? _pending.Dequeue() : 0f;
        return n;
    }

    public void Stop() => _running = false;

    public void Dispose() => _running = false;
}
