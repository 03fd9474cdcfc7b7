using Orbisvale.ConversationServer.Memory;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>A memory store whose database is down: every call fails.</summary>
public sealed class FailingMemoryStore : IMemoryStore
{
    public int Calls;

    public ValueTask<UserMemory?> LoadAsync(string account, string characterId, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Calls);
        throw new IOException("database is down");
    }

    public ValueTask SaveAsync(string account, string characterId, UserMemory memory, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Calls);
        throw new IOException("database is down");
    }

    public string Describe() => "a store that fails";

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
