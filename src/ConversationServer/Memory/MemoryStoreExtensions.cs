namespace Orbisvale.ConversationServer.Memory;

/// <summary>A whole memory read from and saved to the facts of any store.</summary>
public static class MemoryStoreExtensions
{
    public static async ValueTask<StoredMemory> LoadMemoryAsync(this IMemoryStore store, string account, string characterId, CancellationToken cancellationToken)
    {
        var facts = await store.ReadFactsAsync(account, characterId, cancellationToken);
        return new StoredMemory(MemoryJson.FromFacts(facts), facts);
    }

    /// <summary>Writes what changed since <paramref name="read"/>; returns what this session now knows to be stored.</summary>
    public static async ValueTask<StoredMemory> SaveMemoryAsync(this IMemoryStore store, string account, string characterId, StoredMemory read,
        UserMemory now, DateTimeOffset clock, CancellationToken cancellationToken)
    {
        var changes = MemoryFacts.Changes(read.Read, MemoryJson.Write(now), MemoryJson.Slots, clock.UtcTicks);
        if (!changes.IsEmpty) await store.WriteFactsAsync(account, characterId, changes, cancellationToken);
        return new StoredMemory(now, MemoryFacts.After(read.Read, changes));
    }
}
