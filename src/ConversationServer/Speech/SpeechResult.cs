namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// One synthesised utterance: mono 16-bit PCM at <see cref="SampleRate"/> (always 44,100 Hz) and its
/// viseme frames, exactly 100 per second of audio (frame i covers [i/100 s, (i+1)/100 s)). Each frame holds
/// the fifteen weights in wire order: sil pp ff th dd kk ch ss nn rr aa e ih oh ou.
/// </summary>
public sealed class SpeechResult
{
    public const int OutputRate = 44100;

    public SpeechResult(short[] pcm, IReadOnlyList<float[]> visemeFrames)
    {
        Pcm = pcm;
        VisemeFrames = visemeFrames;
    }

    public short[] Pcm { get; }
    public int SampleRate => OutputRate;
    public IReadOnlyList<float[]> VisemeFrames { get; }
    public double DurationSeconds => Pcm.Length / (double)OutputRate;
}
