using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Long-term memory: what each character knows of each account, kept beyond a session and a restart, as facts
/// (see <see cref="MemoryFacts"/>). Several server processes may share one store (PostgreSQL), so every call goes
/// to the store itself. Any call may throw when the store cannot be reached.
/// </summary>
public interface IMemoryStore : IAsyncDisposable
{
    /// <summary>Every fact kept of the account with the character; empty when they never met.</summary>
    ValueTask<IReadOnlyList<MemoryFact>> ReadFactsAsync(string account, string characterId, CancellationToken cancellationToken);

    /// <summary>
    /// Writes the changes at once (all or none). A write does not replace a fact stamped later; a delete removes a
    /// fact only while it still has the stamp that was read.
    /// </summary>
    ValueTask WriteFactsAsync(string account, string characterId, MemoryFactChanges changes, CancellationToken cancellationToken);

    /// <summary>
    /// A session kept by any process sharing this store and used within <paramref name="maxIdle"/>, or null.
    /// Only the account that owns it gets it.
    /// </summary>
    ValueTask<StoredSession?> LoadSessionAsync(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken);

    /// <summary>
    /// Writes the session if its stored version is still <paramref name="expectedVersion"/> (0: not stored yet), as
    /// version <paramref name="expectedVersion"/> + 1. False when another process wrote it first (or another account owns the id).
    /// </summary>
    ValueTask<bool> SaveSessionAsync(SessionSnapshot session, long expectedVersion, CancellationToken cancellationToken);

    /// <summary>
    /// What a turn reads: the session's stored copy when it is newer than <paramref name="newerThan"/> (no session asked:
    /// <paramref name="sessionId"/> null), and the memory's facts. A store that can answers both in one round trip.
    /// </summary>
    async ValueTask<(StoredSession? Session, IReadOnlyList<MemoryFact> Facts)> ReadTurnAsync(string? sessionId, long newerThan, string account,
        string characterId, TimeSpan maxIdle, CancellationToken cancellationToken)
    {
        var session = sessionId is null ? null : await LoadSessionAsync(sessionId, account, maxIdle, cancellationToken);
        return (session is not null && session.Version > newerThan ? session : null, await ReadFactsAsync(account, characterId, cancellationToken));
    }

    /// <summary>
    /// What a turn writes: the memory's changes (null: none) and the session (null: none) as <see cref="SaveSessionAsync"/>
    /// does; false when the session was not written. A store that can does both in one round trip.
    /// </summary>
    async ValueTask<bool> WriteTurnAsync(string account, string characterId, MemoryFactChanges? changes, SessionSnapshot? session, long expectedVersion,
        CancellationToken cancellationToken)
    {
        if (changes is { IsEmpty: false }) await WriteFactsAsync(account, characterId, changes, cancellationToken);
        return session is null || await SaveSessionAsync(session, expectedVersion, cancellationToken);
    }

    /// <summary>Moves what is kept under one account name to another (rows keyed the old way, taken up under the new one).</summary>
    ValueTask MoveAccountAsync(string from, string to, CancellationToken cancellationToken);

    /// <summary>True when sessions kept here are visible to other server processes (so they are worth saving).</summary>
    bool SharesSessions { get; }

    /// <summary>Where it keeps things, for the start-up log line (never a password).</summary>
    string Describe();
}
