namespace Orbisvale.ConversationServer.Replies;

/// <param name="Action">The configured action, as the configuration spells it ("Move To").</param>
/// <param name="Target">The configured object or character name, or null.</param>
/// <param name="Spoken">How the character says it ("walk over to the chair").</param>
public sealed record ActionPhrase(string Action, string? Target, string Spoken)
{
    /// <summary>The body's form: "Move To Chair".</summary>
    public string Command => Target is null ? Action : Action + " " + Target;
}
