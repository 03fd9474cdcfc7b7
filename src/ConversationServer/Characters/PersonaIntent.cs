namespace Orbisvale.ConversationServer.Characters;

/// <summary>
/// One kind of thing the user may say: example phrasings (the speech grammar is made of them) and the
/// character's ways of answering it.
/// </summary>
public sealed record PersonaIntent(IReadOnlyList<string> Examples, IReadOnlyList<string> Replies);
