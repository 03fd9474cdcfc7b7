using System.Collections.Concurrent;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>Memory for the life of the process only (tests, and a server told to keep nothing). Kept as JSON so callers never share objects.</summary>
public sealed class InMemoryMemoryStore : IMemoryStore
{
    private readonly ConcurrentDictionary<(string, string), string> _rows = new();

    public ValueTask<UserMemory?> LoadAsync(string account, string characterId, CancellationToken cancellationToken) =>
        ValueTask.FromResult(_rows.TryGetValue((account, characterId), out var json) ? MemoryJson.Read(json) : null);

    public ValueTask SaveAsync(string account, string characterId, UserMemory memory, CancellationToken cancellationToken)
    {
        _rows[(account, characterId)] = MemoryJson.Write(memory);
        return ValueTask.CompletedTask;
    }

    // Sessions live in the process's own session store already; nothing else could read them here.
    public bool SharesSessions => false;

    public ValueTask<SessionSnapshot?> LoadSessionAsync(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken) => new((SessionSnapshot?)null);

    public ValueTask SaveSessionAsync(SessionSnapshot session, CancellationToken cancellationToken) => ValueTask.CompletedTask;

    public string Describe() => "in memory (forgotten when the server stops)";

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
