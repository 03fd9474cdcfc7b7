using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Gives any reply engine a long-term memory: the first turn of a session reads what the character knows of
/// the account, every turn writes it back with a summary of this conversation. A store that fails costs the
/// memory for that turn, never the reply.
/// </summary>
public sealed class RememberingReplyEngine(IReplyEngine inner, IMemoryStore store, TimeProvider time) : IReplyEngine
{
    // Earlier conversations kept in the summary.
    private const int MaxPast = 10;

    public IReplyEngine Inner { get; } = inner;

    public IMemoryStore Store { get; } = store;

    /// <summary>Set once the host's logging exists.</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>
    /// A session id this process does not hold may be one another server process kept in the shared store:
    /// take it up, so the conversation continues wherever the call lands.
    /// </summary>
    public async ValueTask TakeUpSharedSession(SessionStore sessions, string? sessionId, string account, CancellationToken cancellationToken)
    {
        if (!Store.SharesSessions || string.IsNullOrEmpty(sessionId) || sessionId == "-1" || sessionId.Length > 128 || sessions.Holds(sessionId)) return;
        try
        {
            if (await Store.LoadSessionAsync(sessionId, account, sessions.IdleTimeout, cancellationToken) is { } snapshot) sessions.Adopt(snapshot);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Logger.LogWarning("A shared session could not be read ({Store}): {Message}", Store.Describe(), e.Message);
        }
    }

    public async ValueTask<Reply> RespondAsync(ReplyRequest request, CancellationToken cancellationToken)
    {
        var session = request.Session;
        var keeps = session.Account.Length > 0;
        if (keeps && !session.MemoryLoaded)
        {
            session.MemoryLoaded = true;
            try
            {
                if (await Store.LoadAsync(session.Account, session.CharacterId, cancellationToken) is { } known) session.Memory = known;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Logger.LogWarning("Long-term memory could not be read ({Store}): {Message}", Store.Describe(), e.Message);
            }
            session.Memory.Past.Add(new PastConversation(time.GetUtcNow(), [], 0));
            if (session.Memory.Past.Count > MaxPast) session.Memory.Past.RemoveRange(0, session.Memory.Past.Count - MaxPast);
        }

        var reply = await Inner.RespondAsync(request, cancellationToken);

        if (keeps)
        {
            var past = session.Memory.Past;
            // A word-for-word repeat is the app opening a session, not the user talking: it makes no one a returning user.
            var said = reply.Intent == "repeat" ? 0 : 1;
            if (past.Count > 0) past[^1] = past[^1] with { Topics = session.Topics.TakeLast(5).ToList(), Turns = past[^1].Turns + said };
            try
            {
                await Store.SaveAsync(session.Account, session.CharacterId, session.Memory, cancellationToken);
                if (Store.SharesSessions) await Store.SaveSessionAsync(session.ToSnapshot(), cancellationToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Logger.LogWarning("Long-term memory could not be saved ({Store}): {Message}", Store.Describe(), e.Message);
            }
        }
        return reply;
    }
}
