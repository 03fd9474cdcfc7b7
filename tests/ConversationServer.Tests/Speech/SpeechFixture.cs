using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.ConversationServer.Tests.Speech;

/// <summary>One synthesiser shared by the tests that need the native engines.</summary>
public sealed class SpeechFixture : IDisposable
{
    public EspeakSynthesizer Synthesizer { get; } = new();

    public void Dispose()
    {
        Synthesizer.Dispose();
    }
}
