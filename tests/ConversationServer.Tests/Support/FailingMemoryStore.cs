/*
 * Stands in for a broken database so that tests can see how its callers cope. The methods that
 * read, write or move data all go through Fail, which counts the attempt and throws an
 * IOException, while Describe, SharesSessions and DisposeAsync work normally.
 */
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>A memory store whose database is down: every call fails.</summary>
public sealed class FailingMemoryStore : IMemoryStore
{
    /// <summary>
    /// A field rather than a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Calls;

    /// <summary>
    /// Throws before any ValueTask exists, so members that return it directly fail at the call
    /// itself, while the async ones fail when awaited.
    /// </summary>
    private ValueTask<T> Fail<T>()
    {
        Interlocked.Increment(ref Calls);
        throw new IOException("database is down");
    }

    public ValueTask<IReadOnlyList<MemoryFact>> ReadFactsAsync(string account, string characterId, CancellationToken cancellationToken) =>
        Fail<IReadOnlyList<MemoryFact>>();

    public async ValueTask WriteFactsAsync(string account, string characterId, MemoryFactChanges changes, CancellationToken cancellationToken) =>
        await Fail<bool>();

    public bool SharesSessions => true;

    public ValueTask<StoredSession?> LoadSessionAsync(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken) =>
        Fail<StoredSession?>();

    public ValueTask<bool> SaveSessionAsync(SessionSnapshot session, long expectedVersion, CancellationToken cancellationToken) => Fail<bool>();

    public async ValueTask MoveAccountAsync(string from, string to, CancellationToken cancellationToken) => await Fail<bool>();

    public string Describe() => "a store that fails";

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
