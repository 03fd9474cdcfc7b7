namespace Orbisvale.ConversationServer.Replies;

/// <param name="Phrases">The requested actions in the order the user asked for them.</param>
/// <param name="MissingTarget">Set when the user asked to act on something the scene does not have.</param>
public sealed record ActionMatch(IReadOnlyList<ActionPhrase> Phrases, string? MissingTarget)
{
    /// <summary>"Move To Chair, Pick Up Ball": the phrases joined the way the body splits them.</summary>
    public string ActionText => string.Join(", ", Phrases.Select(p => p.Command));
}
