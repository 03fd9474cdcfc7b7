using Orbisvale.ConversationServer.Replies;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// Sends a call's reply: the action, then each sentence as a chunk the moment it is finished (spoken first
/// when the call wants speech). Long sentences are cut as any reply's are.
/// </summary>
internal sealed class StreamedReply(ReplyCall call, QuorinServiceImpl service, bool speak) : IReplySink
{
    public int Chunks { get; private set; }

    public double Seconds { get; private set; }

    public ValueTask ActionAsync(string actionText) => new(QuorinServiceImpl.WriteAction(call, actionText));

    public async ValueTask SentenceAsync(string sentence, bool last)
    {
        var pieces = SentenceChunker.Split(sentence);
        if (speak && Chunks == 0 && QuorinServiceImpl.LiveSpeech(call)) pieces = SentenceChunker.SplitFirstClause(pieces);
        for (var i = 0; i < pieces.Count; i++)
        {
            Seconds += await service.SendChunk(call, pieces[i], last && i == pieces.Count - 1, speak);
            Chunks++;
        }
    }

    // A chunk with no words and no sound: the mark alone.
    public async ValueTask EndAsync() => await service.SendChunk(call, "", true, speak: false);

    /// <summary>
    /// A reply the engine answered all at once: the action, then its chunks (a live body's first clause on its
    /// own), spoken with each next chunk synthesised while the one before is sent.
    /// </summary>
    public async ValueTask WriteWholeAsync(Reply reply)
    {
        if (reply.ActionText is { Length: > 0 } action) await ActionAsync(action);
        var chunks = SentenceChunker.Split(reply.Text);
        if (speak && QuorinServiceImpl.LiveSpeech(call)) chunks = SentenceChunker.SplitFirstClause(chunks);
        if (speak) Seconds += await service.SpeakChunks(call, chunks);
        else for (var i = 0; i < chunks.Count; i++) await service.SendChunk(call, chunks[i], i == chunks.Count - 1, speak);
        Chunks += chunks.Count;
    }
}
