namespace Orbisvale.ConversationServer.Replies;

/// <param name="Action">The configured action, as the configuration spells it ("Move To").</param>
/// <param name="Target">The configured object or character name, or null.</param>
/// <param name="Spoken">How the character says it ("walk over to the chair").</param>
/// <param name="Implied">Not asked for in words but needed for what was (the walk before a pick-up): commanded, not said.</param>
public sealed record ActionPhrase(string Action, string? Target, string Spoken, bool Implied = false)
{
    /// <summary>The body's form: "Move To Chair".</summary>
    public string Command => Target is null ? Action : Action + " " + Target;
}
