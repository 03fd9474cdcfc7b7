namespace Orbisvale.ConversationServer.Characters;

/// <summary>Something a character likes or dislikes: the words that bring it up and what it says about it.</summary>
public sealed record PersonaLike(string Name, IReadOnlyList<string> Keywords, IReadOnlyList<string> Remarks);
