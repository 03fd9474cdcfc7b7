/*
 * Keeps facts in nested dictionaries, first by account and character, then by slot and item, with
 * one lock around every access. Stamps decide whether a write or delete takes effect, as
 * IMemoryStore requires. Sessions are not kept: loading finds nothing and saving reports success.
 */
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>Memory for the life of the process only (tests, and a server told to keep nothing). Facts are immutable records, so callers never share state.</summary>
public sealed class InMemoryMemoryStore : IMemoryStore
{
    /// <summary>
    /// Guards the inner dictionaries as well as the outer one, so no reference to either may leave
    /// the lock.
    /// </summary>
    private readonly object _lock = new();
    private readonly Dictionary<(string Account, string Character), Dictionary<(string Slot, string Item), MemoryFact>> _facts = new();

    public ValueTask<IReadOnlyList<MemoryFact>> ReadFactsAsync(string account, string characterId, CancellationToken cancellationToken)
    {
        // ToList copies the facts inside the lock, so a later write cannot disturb a caller still
        // enumerating.
        lock (_lock)
            return ValueTask.FromResult<IReadOnlyList<MemoryFact>>(_facts.TryGetValue((account, characterId), out var facts) ? facts.Values.ToList() : []);
    }

    public ValueTask WriteFactsAsync(string account, string characterId, MemoryFactChanges changes, CancellationToken cancellationToken)
    {
        lock (_lock)
        {
            if (!_facts.TryGetValue((account, characterId), out var facts)) _facts[(account, characterId)] = facts = new();
            // Deletes run before writes, so one change set can remove a fact and put another under
            // the same slot and item, even with an equal stamp. A fact rewritten since it was read
            // has another stamp and survives.
            foreach (var gone in changes.Deletes)
                if (facts.TryGetValue((gone.Slot, gone.Item), out var had) && had.Stamp == gone.Stamp) facts.Remove((gone.Slot, gone.Item));
            // On an equal stamp the stored fact stays, so repeating a write changes nothing.
            foreach (var fact in changes.Writes)
                if (!facts.TryGetValue((fact.Slot, fact.Item), out var had) || had.Stamp < fact.Stamp) facts[(fact.Slot, fact.Item)] = fact;
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask MoveAccountAsync(string from, string to, CancellationToken cancellationToken)
    {
        // ToList is required because the loop adds and removes keys. Entries are not merged: if
        // the target already has one for that character, it stays and the old one is dropped.
        lock (_lock)
            foreach (var key in _facts.Keys.Where(k => k.Account == from).ToList())
            {
                if (!_facts.ContainsKey((to, key.Character))) _facts[(to, key.Character)] = _facts[key];
                _facts.Remove(key);
            }
        return ValueTask.CompletedTask;
    }

    // Sessions live in the process's own session store already; nothing else could read them here.
    public bool SharesSessions => false;

    public ValueTask<StoredSession?> LoadSessionAsync(string sessionId, string account, TimeSpan maxIdle, CancellationToken cancellationToken) => new((StoredSession?)null);

    /// <summary>
    /// True, because false would tell the caller that another process had written the session
    /// first.
    /// </summary>
    public ValueTask<bool> SaveSessionAsync(SessionSnapshot session, long expectedVersion, CancellationToken cancellationToken) => new(true);

    public string Describe() => "in memory (forgotten when the server stops)";

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
