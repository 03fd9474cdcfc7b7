using Orbisvale.ConversationServer.Characters;

namespace Orbisvale.ConversationServer.Sessions;

/// <summary>
/// A session as kept in a shared store, so another server process can continue it: the turns and what the
/// last ones were about. The random state is not kept; a continued session draws afresh.
/// </summary>
public sealed record SessionSnapshot(
    string Id,
    string Account,
    string CharacterId,
    int TurnCount,
    IReadOnlyList<ConversationTurn> Turns,
    IReadOnlyList<string> Topics,
    PersonaTopic? LastTopic,
    string? LastUserKind,
    string? LastUserSubject,
    IReadOnlyDictionary<string, int[]> UsedTemplates)
{
    /// <summary>When the conversation began (absent from sessions kept before it was stored).</summary>
    public DateTimeOffset? Started { get; init; }
}
