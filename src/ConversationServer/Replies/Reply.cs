namespace Orbisvale.ConversationServer.Replies;

/// <param name="Text">What the character says.</param>
/// <param name="ActionText">Actions for the body to perform ("Move To Chair, Pick Up Ball"), or null.</param>
/// <param name="Intent">What the engine took the user's words for (for the debug log and tests).</param>
/// <param name="Streamed">The action and every sentence have already gone to the request's sink.</param>
public sealed record Reply(string Text, string? ActionText, string Intent, bool Streamed = false)
{
    /// <summary>How many chunks a streamed reply was sent as.</summary>
    public int StreamedChunks { get; init; }
}
