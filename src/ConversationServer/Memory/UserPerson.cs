namespace Orbisvale.ConversationServer.Memory;

/// <param name="Relation">"sister", "mum", "boss", …</param>
/// <param name="Note">What the user said about them, in the second person ("she's been ill").</param>
public sealed record UserPerson(string Relation, string? Name, string? Note);
