namespace Orbisvale.ConversationServer.Memory;

/// <summary>What one save changes: facts to write (new or changed) and facts read earlier that are gone now.</summary>
public sealed record MemoryFactChanges(IReadOnlyList<MemoryFact> Writes, IReadOnlyList<MemoryFact> Deletes)
{
    public bool IsEmpty => Writes.Count == 0 && Deletes.Count == 0;
}
