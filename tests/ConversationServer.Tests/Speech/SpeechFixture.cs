using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>One synthesiser and one recogniser shared by the tests that need the native engines.</summary>
public sealed class SpeechFixture : IDisposable
{
    public EspeakSynthesizer Synthesizer { get; } = new();

    public FliteSynthesizer Flite { get; } = new();

    public PocketSphinxRecognizer Recognizer { get; } = new(maxDecoders: 2);

    public void Dispose()
    {
        Synthesizer.Dispose();
        Flite.Dispose();
        Recognizer.Dispose();
    }
}
