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

    /// <summary>Where it keeps things, for the start-up log line (never a password).</summary>
    string Describe();
}
