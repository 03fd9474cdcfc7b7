/*
 * Simulates a memory store outage: loading or saving, whether user memory or a session, first adds
 * one to a shared counter and then throws an IOException.
 */
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>A memory store whose database is down: every call fails.</summary>
public sealed class FailingMemoryStore : IMemoryStore
{
    /// <summary>
    /// A public field, not a property, because Interlocked.Increment needs a reference to it; calls
    /// may arrive on several threads.
    /// </summary>
    public int Calls;

    public ValueTask<UserMemory?> LoadAsync(string account, string characterId, CancellationToken cancellationToken)
    {
        // Counted before the throw, so a test can tell a failed attempt from no attempt. The
        // method is not async, so the exception leaves the call itself, not the returned
        // ValueTask.
        Interlocked.Increment(ref Calls);
        throw new IOException("database is down");
    }

    public ValueTask SaveAsync(string account, string characterId, UserMemory memory, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Calls);
        throw new IOException("database is down");
    }

    public bool SharesSessions => true;

    public ValueTask<SessionSnapshot?> LoadSessionAsync(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Calls);
        throw new IOException("database is down");
    }

    public ValueTask SaveSessionAsync(SessionSnapshot session, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Calls);
        throw new IOException("database is down");
    }

    public string Describe() => "a store that fails";

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
