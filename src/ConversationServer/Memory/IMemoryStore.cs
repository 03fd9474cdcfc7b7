using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Long-term memory: what each character knows of each account, kept beyond a session and a restart.
/// Several server processes may share one store (PostgreSQL), so every call goes to the store itself.
/// </summary>
public interface IMemoryStore : IAsyncDisposable
{
    /// <summary>Null when the character has never met this account.</summary>
    ValueTask<UserMemory?> LoadAsync(string account, string characterId, CancellationToken cancellationToken);

    ValueTask SaveAsync(string account, string characterId, UserMemory memory, CancellationToken cancellationToken);

    /// <summary>
    /// A session kept by any process sharing this store and used within <paramref name="maxIdle"/>, or null.
    /// Only the account that owns it gets it.
    /// </summary>
    ValueTask<SessionSnapshot?> LoadSessionAsync(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken);

    ValueTask SaveSessionAsync(SessionSnapshot session, CancellationToken cancellationToken);

    /// <summary>True when sessions kept here are visible to other server processes (so they are worth saving).</summary>
    bool SharesSessions { get; }

    /// <summary>Where it keeps things, for the start-up log line (never a password).</summary>
    string Describe();
}
