using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>Speech of a fixed length for any text: every chunk's audio is as large as a long spoken sentence.</summary>
public sealed class LongSpeech(double seconds) : ISpeechSynthesizer
{
    public bool Available => true;

    public string? MissingPackage => null;

    public Task<SpeechResult> SynthesizeAsync(string text, VoiceProfile voice, CancellationToken cancellationToken)
    {
        var pcm = new short[(int)(seconds * SpeechResult.OutputRate)];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(8000 * Math.Sin(i * 0.05));
        return Task.FromResult(new SpeechResult(pcm, []));
    }
}
