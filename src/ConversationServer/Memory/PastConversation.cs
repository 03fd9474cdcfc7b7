namespace Orbisvale.ConversationServer.Memory;

/// <summary>One earlier conversation, summed up: when it was and what it touched on.</summary>
public sealed record PastConversation(DateTimeOffset When, IReadOnlyList<string> Topics, int Turns);
