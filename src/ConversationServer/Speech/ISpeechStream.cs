namespace Orbisvale.ConversationServer.Speech;

/// <summary>One utterance decoded while it arrives: the words so far after each piece, the final words at the end.</summary>
public interface ISpeechStream : IAsyncDisposable
{
    /// <summary>Adds mono 16-bit PCM at the stream's rate; returns the words heard so far (normalised), "" when none yet.</summary>
    Task<string> AcceptAsync(ReadOnlyMemory<short> pcm, CancellationToken cancellationToken);

    /// <summary>Ends the utterance and returns what was heard (normalised), "" when nothing was.</summary>
    Task<string> FinishAsync(CancellationToken cancellationToken);
}
