namespace Orbisvale.Engine.Audio;

/// <summary>
/// Plays a clip through the output device. <see cref="Time"/> is what the listener has heard, read from
/// what the device has really consumed, so lip sync and progress bars follow the sound, not the frame
/// clock. Sources mix into one stream; disabling or destroying a source stops it.
/// </summary>
public class AudioSource : Behaviour
{
    [NonSerialized] private AudioVoice? _voice;
    private float _volume = 1f;
    private bool _loop;
    private float _startTime;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1 (values above 1 amplify; the mix clips).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Max(0f, value);
            if (_voice is not null) _voice.Volume = _volume;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>True from <see cref="Play"/> until the last sample has been heard, or <see cref="Stop"/>.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice is null) return false;
            var (_, audible) = AudioMixer.Heard(_voice, AudioDevices.Output.PlayedFrames);
            if (!audible) _voice = null;
            return audible;
        }
    }

    /// <summary>
    /// Seconds of the clip heard so far. Setting it while stopped picks where the next <see cref="Play"/> starts;
    /// while playing it restarts from there.
    /// </summary>
    public float Time
    {
        get
        {
            var clip = _voice?.Clip ?? Clip;
            if (clip is null) return 0f;
            if (_voice is null) return _startTime;
            var (pos, _) = AudioMixer.Heard(_voice, AudioDevices.Output.PlayedFrames);
            return (float)(pos / clip.Frequency);
        }
        set
        {
            _startTime = Math.Max(0f, value);
            if (_voice is not null) Play();
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start (or from a <see cref="Time"/> set before); a playing source restarts.</summary>
    public void Play()
    {
        StopVoice();
        var clip = Clip;
        if (clip is null || !IsActiveAndEnabled) return;
        double start = Math.Min(_startTime * (double)clip.Frequency, clip.Samples);
        _startTime = 0f;
        _voice = new AudioVoice(clip, start, _volume, _loop);
        AudioMixer.Add(_voice);
    }

    public void Stop()
    {
        StopVoice();
        _startTime = 0f;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void StopVoice()
    {
        if (_voice is null) return;
        AudioMixer.Remove(_voice);
        _voice = null;
    }
}
