using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Gives any reply engine a long-term memory, and shares sessions between server processes. Every turn reads
/// what the character knows of the account (so facts another process learned are known a turn later) and, with a
/// shared store, the session's newer copy; it then writes only what the turn changed: memory as facts, the
/// session under its version, replaying the turn on a newer copy when another process wrote first. A store that
/// fails costs the memory for that time, never the reply: the user is told once, the log says it once a minute,
/// and nothing is written over memory that could not be read.
/// </summary>
public sealed class RememberingReplyEngine(IReplyEngine inner, IMemoryStore store, TimeProvider time) : IReplyEngine
{
    // Earlier conversations kept in the summary.
    private const int MaxPast = 10;

    // Attempts at writing a session that other processes keep writing first.
    private const int SessionWriteAttempts = 4;

    public const string MemoryOutNotice =
        "Just so you know, my long-term memory is out of reach right now, so I'll only remember what you tell me for the moment.";

    private RateLimitedLog _outages = new(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, TimeSpan.FromMinutes(1), time);
    private ILogger _logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    private int _out;

    public IReplyEngine Inner { get; } = inner;

    public IMemoryStore Store { get; } = store;

    /// <summary>How long a shared session may sit unused and still be taken up.</summary>
    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Set once the host's logging exists.</summary>
    public ILogger Logger
    {
        get => _logger;
        set
        {
            _logger = value;
            _outages = new RateLimitedLog(value, TimeSpan.FromMinutes(1), time);
        }
    }

    /// <summary>
    /// A session id this process does not hold may be one another server process kept in the shared store:
    /// take it up, so the conversation continues wherever the call lands.
    /// </summary>
    public async ValueTask TakeUpSharedSession(SessionStore sessions, string? sessionId, string account, CancellationToken cancellationToken)
    {
        if (!Store.SharesSessions || string.IsNullOrEmpty(sessionId) || sessionId == "-1" || sessionId.Length > 128 || sessions.Holds(sessionId)) return;
        try
        {
            if (await Store.LoadSessionAsync(sessionId, account, sessions.IdleTimeout, cancellationToken) is { } stored) sessions.Adopt(stored);
            Reachable();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Unreachable(e);
        }
    }

    public async ValueTask<Reply> RespondAsync(ReplyRequest request, CancellationToken cancellationToken)
    {
        var session = request.Session;
        if (session.Account.Length == 0) return await Inner.RespondAsync(request, cancellationToken);

        // One read for the turn: the session's stored copy when another process has written it since, and the memory.
        var askSession = Store.SharesSessions && !session.Fresh;
        session.Fresh = false;
        try
        {
            var (newer, facts) = await Store.ReadTurnAsync(askSession ? session.Id : null, session.StoredVersion, session.Account, session.CharacterId,
                SessionIdleTimeout, cancellationToken);
            if (newer is not null)
            {
                session.Restore(newer.Snapshot);
                session.StoredVersion = newer.Version;
            }
            session.MemoryRead = new StoredMemory(MemoryJson.FromFacts(facts), facts);
            session.Memory = session.MemoryRead.Memory;
            session.ToldMemoryIsOut = false;
            Reachable();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The conversation goes on with what it knew under the same id; nothing is saved over memory until it has been
            // read again, and the session's next write is checked against the stored version.
            session.MemoryRead = null;
            Unreachable(e);
        }

        var past = session.Memory.Past;
        var mine = past.FindLastIndex(p => p.When == session.Started);
        // A conversation's entry is added with its first turn; once other conversations have pushed it out of the
        // last ten it stays out, rather than each pushing the others out in turn.
        if (mine < 0 && session.TurnCount == 0)
        {
            past.Add(new PastConversation(session.Started, [], 0));
            if (past.Count > MaxPast) past.RemoveRange(0, past.Count - MaxPast);
        }

        var tell = session.MemoryRead is null && !session.ToldMemoryIsOut;
        if (tell)
        {
            session.ToldMemoryIsOut = true;
            if (request.Sink is { } sink) request = request with { Sink = new NoticeFirstSink(sink, MemoryOutNotice) };
        }
        var before = Store.SharesSessions ? session.ToSnapshot() : null;

        var reply = await Inner.RespondAsync(request, cancellationToken);
        if (tell && !reply.Streamed) reply = reply with { Text = MemoryOutNotice + " " + reply.Text };

        mine = past.FindLastIndex(p => p.When == session.Started);
        // A word-for-word repeat is the app opening a session, not the user talking: it makes no one a returning user.
        var said = reply.Intent == "repeat" ? 0 : 1;
        if (mine >= 0) past[mine] = past[mine] with { Topics = session.Topics.TakeLast(5).ToList(), Turns = past[mine].Turns + said };
        try
        {
            var read = session.MemoryRead;
            var changes = read is null ? null : MemoryFacts.Changes(read.Read, MemoryJson.Write(session.Memory), MemoryJson.Slots, time.GetUtcNow().UtcTicks);
            var written = await Store.WriteTurnAsync(session.Account, session.CharacterId, changes, before is null ? null : session.ToSnapshot(),
                session.StoredVersion, cancellationToken);
            if (read is not null && changes is not null) session.MemoryRead = new StoredMemory(session.Memory, MemoryFacts.After(read.Read, changes));
            if (before is not null)
            {
                if (written) session.StoredVersion++;
                else await CatchUp(session, before, cancellationToken);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Unreachable(e);
        }
        return reply;
    }

    /// <summary>Another process wrote the session first (or kept it while this one could not reach the store): its copy wins, with this turn on top.</summary>
    private async ValueTask CatchUp(ConversationSession session, SessionSnapshot before, CancellationToken cancellationToken)
    {
        for (var attempt = 0; attempt < SessionWriteAttempts; attempt++)
        {
            if (await Store.LoadSessionAsync(session.Id, session.Account, SessionIdleTimeout, cancellationToken) is not { } newer) return;
            session.Replay(newer, before);
            before = newer.Snapshot;
            if (await Store.SaveSessionAsync(session.ToSnapshot(), session.StoredVersion, cancellationToken))
            {
                session.StoredVersion++;
                return;
            }
        }
        _logger.LogWarning("A session was written by other server processes {Attempts} times in a row; this turn is kept only here", SessionWriteAttempts);
    }

    private void Unreachable(Exception e)
    {
        Interlocked.Exchange(ref _out, 1);
        _outages.Warn("memory", $"Long-term memory cannot be reached ({Store.Describe()}): {e.Message}. Replies go on; characters remember only within each conversation meanwhile.");
    }

    private void Reachable()
    {
        if (Interlocked.Exchange(ref _out, 0) == 1) _logger.LogWarning("Long-term memory can be reached again ({Store})", Store.Describe());
    }
}
