namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// One stored thing a character knows of an account: a single-valued slot ("name", <see cref="Item"/> empty)
/// or one item of a list slot ("pets", <see cref="Item"/> the item's identity).
/// </summary>
/// <param name="Value">The value as compact JSON.</param>
/// <param name="Stamp">When it was last written, in ticks; list items are read back in this order, and a delete
/// only removes the fact if it still carries the stamp that was read.</param>
public sealed record MemoryFact(string Slot, string Item, string Value, long Stamp);
