using Orbisvale.ConversationServer.Replies;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// Sends a reply that an engine writes as it goes: the action, then each sentence as a chunk the moment it
/// is finished (spoken first when the call wants speech). Long sentences are cut as any reply's are.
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
}
