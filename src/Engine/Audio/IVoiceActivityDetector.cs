namespace Orbisvale.Engine.Audio;

/// <summary>Tells speech from everything else, one short frame of microphone samples at a time.</summary>
public interface IVoiceActivityDetector
{
    /// <summary>Samples per frame at the rate the detector was made for.</summary>
    int FrameSamples { get; }

    /// <summary>
    /// True when the frame holds speech. <paramref name="playbackLevel"/> is the RMS of what the speakers play
    /// at the same time (0 when silent), so that the app's own voice coming back does not count.
    /// </summary>
    bool IsSpeech(ReadOnlySpan<float> frame, float playbackLevel);

    void Reset();
}
