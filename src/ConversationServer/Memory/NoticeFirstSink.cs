/*
 * Wraps a reply sink so that the notice goes out as a sentence of its own before the first action,
 * sentence or end that reaches the inner sink.
 */
using Orbisvale.ConversationServer.Replies;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>Says a notice as the reply's first sentence, for an engine that streams its sentences.</summary>
internal sealed class NoticeFirstSink(IReplySink sink, string notice) : IReplySink
{
    private bool _said;

    public async ValueTask ActionAsync(string actionText)
    {
        await SayNotice();
        await sink.ActionAsync(actionText);
    }

    public async ValueTask SentenceAsync(string sentence, bool last)
    {
        await SayNotice();
        await sink.SentenceAsync(sentence, last);
    }

    public async ValueTask EndAsync()
    {
        await SayNotice();
        await sink.EndAsync();
    }

    private async ValueTask SayNotice()
    {
        if (_said) return;
        // Set before the send, so later calls do not repeat a notice that failed.
        _said = true;
        await sink.SentenceAsync(notice, false);
    }
}
