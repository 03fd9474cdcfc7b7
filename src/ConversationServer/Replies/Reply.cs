namespace Orbisvale.ConversationServer.Replies;

/// <param name="Text">What the character says.</param>
/// <param name="ActionText">Actions for the body to perform ("Move To Chair, Pick Up Ball"), or null.</param>
/// <param name="Intent">What the engine took the user's words for (for the debug log and tests).</param>
public sealed record Reply(string Text, string? ActionText, string Intent);
