using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Speech;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>
/// A server whose recogniser is its own, not the process's shared one: its decoders hear only this class's
/// recordings, in the class's order. On the shared one they also heard whatever other classes running
/// alongside had sent, and the front end's noise estimate that carries over from that made a sentence heard
/// right in one run and wrong in the next.
/// </summary>
public sealed class HearingServerFixture : ServerFixture, IDisposable
{
    private readonly PocketSphinxRecognizer _recognizer = new(domainSentences: HearingCorpus.Default);

    protected override void Configure(ConversationServerOptions options) => options.Recognizer = _recognizer;

    public void Dispose() => _recognizer.Dispose();
}
