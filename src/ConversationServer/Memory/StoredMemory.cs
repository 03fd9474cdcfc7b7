namespace Orbisvale.ConversationServer.Memory;

/// <summary>A memory as read from the store, with the facts it was made of, so that a save writes only what changed since.</summary>
public sealed record StoredMemory(UserMemory Memory, IReadOnlyList<MemoryFact> Read)
{
    public static StoredMemory Empty => new(new UserMemory(), []);
}
