namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Answers one user turn in character. The session's gate is held while it runs, so an engine may read and
/// change the session freely. Asynchronous so that a language-model engine can take its place.
/// </summary>
public interface IReplyEngine
{
    ValueTask<Reply> RespondAsync(ReplyRequest request, CancellationToken cancellationToken);
}
