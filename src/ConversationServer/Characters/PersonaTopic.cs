namespace Orbisvale.ConversationServer.Characters;

/// <summary>
/// One thing the character knows or holds about itself: a favourite, a view, a memory, a story, a piece
/// of advice, a recommendation, its day or its plans. <see cref="Why"/> and <see cref="More"/> answer the
/// follow-ups "why?" and "tell me more".
/// </summary>
/// <param name="Kind">favourite, opinion, memory, story, advice, recommendation, day, plans, pets, current, family, life (the everyday facts of its life: home, family, food, travel, routine).</param>
/// <param name="Keywords">Words that bring it up ("book", "novel"); empty for the kind's general answer.</param>
public sealed record PersonaTopic(string Kind, IReadOnlyList<string> Keywords, string Answer, string? Why = null, string? More = null)
{
    public IReadOnlyList<string> Keywords { get; init; } = Keywords ?? [];

    /// <summary>Answers to follow-ups about it, by what they ask: "where", "when", "who", "how" (was it good, is it hard).</summary>
    public IReadOnlyDictionary<string, string>? Details { get; init; }

    /// <summary>A few ways people ask for it ("do you cook much?"), which a question is matched against by meaning.</summary>
    public IReadOnlyList<string> Asks { get; init; } = [];
}
