namespace Orbisvale.ConversationServer.Memory;

/// <param name="Kind">"cat", "dog", …</param>
/// <param name="Name">As the user gave it, capitalised; null until told.</param>
public sealed record UserPet(string Kind, string? Name);
