namespace Orbisvale.Engine.Audio;

/// <summary>
/// Keeps the microphone open into a looping clip and hands over what arrived since the last look, for
/// listening without a button. When something else takes the microphone (push-to-talk), this waits and
/// opens it again once it is free. Main thread.
/// </summary>
public sealed class MicrophoneListener
{
    private const int ClipSeconds = 4;
    private readonly string? _device;
    private AudioClip? _clip;
    private int _read;

    public MicrophoneListener(int sampleRate, string? deviceName = null)
    {
        SampleRate = sampleRate;
        _device = deviceName;
    }

    public int SampleRate { get; }

    /// <summary>True while the microphone records for this listener.</summary>
    public bool Listening => _clip is not null && Microphone.IsRecordingInto(_clip);

    /// <summary>Why the microphone could not be opened, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>The samples captured since the last call (empty while paused or when there is no microphone).</summary>
    public float[] Poll()
    {
        if (!Listening)
        {
            // Someone else records: wait for them to finish.
            if (Microphone.IsRecording(_device)) return [];
            _clip = Microphone.Start(_device, true, ClipSeconds, SampleRate);
            _read = 0;
            Problem = _clip is null ? Microphone.LastError ?? "the microphone did not start" : null;
            return [];
        }
        int position = Microphone.GetPosition(_device);
        var data = _clip!.RawData;
        int count = position >= _read ? position - _read : data.Length - _read + position;
        var samples = new float[count];
        int first = Math.Min(count, data.Length - _read);
        Array.Copy(data, _read, samples, 0, first);
        if (count > first) Array.Copy(data, 0, samples, first, count - first);
        _read = position;
        return samples;
    }

    /// <summary>Closes the microphone if this listener has it.</summary>
    public void Stop()
    {
        if (Listening) Microphone.End(_device);
        _clip = null;
    }
}
