using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Finds what the character knows that fits the words asked about: a keyword said outright first, then a
/// keyword the lexicon relates to a word ("novel" is a book, "dessert" is food), then the kind's general
/// answer. Among equals, what has not been said yet in this session wins, so stories are not retold.
/// </summary>
public sealed class KnowledgeFinder(WordNetLexicon lexicon)
{
    public WordNetLexicon Lexicon { get; } = lexicon;

    /// <param name="kind">The kind of knowledge, or null for any kind.</param>
    /// <param name="exact">Only a keyword said outright counts, not one the lexicon relates ("sushi" is food, but no favourite).</param>
    public PersonaTopic? Find(Persona persona, string? kind, string? subject, ConversationSession session, bool general = true, bool exact = false)
    {
        var candidates = persona.Knowledge.Where(k => kind is null || k.Kind == kind).ToList();
        if (candidates.Count == 0) return null;
        var words = Words(subject);
        var scored = candidates.Select(c => (Topic: c, Score: Score(c, words, subject))).Where(s => s.Score >= (exact ? 3 : 1)).ToList();
        if (scored.Count > 0)
        {
            var best = scored.Max(s => s.Score);
            return Untold(scored.Where(s => s.Score == best).Select(s => s.Topic).ToList(), session);
        }
        if (!general || kind is null) return null;
        var generalOnes = candidates.Where(c => c.Keywords.Count == 0).ToList();
        return generalOnes.Count > 0 ? Untold(generalOnes, session) : null;
    }

    /// <summary>True when one of the words names this like, said outright or through the lexicon.</summary>
    public bool Mentions(IReadOnlyList<string> keywords, string? subject) => Score(keywords, Words(subject), subject) > 0;

    private int Score(PersonaTopic topic, IReadOnlyList<string> words, string? subject) => Score(topic.Keywords, words, subject);

    private int Score(IReadOnlyList<string> keywords, IReadOnlyList<string> words, string? subject)
    {
        if (keywords.Count == 0 || words.Count == 0) return 0;
        var padded = " " + string.Join(' ', words) + " ";
        var lemmas = words.Select(Lexicon.Lemma).ToHashSet(StringComparer.Ordinal);
        var score = 0;
        foreach (var raw in keywords)
        {
            var k = raw.ToLowerInvariant();
            // Said outright beats the same word in another form: "kids" is about children before it is about being a kid.
            if (k.Contains(' ') ? padded.Contains(" " + k + " ", StringComparison.Ordinal) : words.Contains(k))
                score = Math.Max(score, 5 + k.Split(' ').Length);
            else if (!k.Contains(' ') && lemmas.Contains(Lexicon.Lemma(k)))
                score = Math.Max(score, 3);
        }
        if (score > 0) return score;
        // Only content words go through the lexicon: "what" or "you" relate to nothing useful.
        foreach (var w in words.Where(w => w.Length > 3 && !TopicStop.Contains(w)))
        {
            var related = Lexicon.Related(w);
            if (keywords.Any(k => related.Contains(k.ToLowerInvariant()))) return 2;
        }
        return 0;
    }

    private static readonly HashSet<string> TopicStop = new(StringComparer.Ordinal)
    {
        "what", "your", "yours", "favourite", "favorite", "like", "love", "best", "most", "kind", "sort", "type", "really",
        "thing", "things", "stuff", "about", "think", "recommend", "suggest", "some", "something", "good", "great", "play",
        "this", "that", "weekend", "tonight", "today", "tomorrow", "would", "could", "should", "have", "with", "give",
        "advice", "tips", "help", "please", "there", "them", "they", "doing", "when", "where", "while", "time",
    };

    private static IReadOnlyList<string> Words(string? subject) =>
        string.IsNullOrWhiteSpace(subject) ? [] : TextNormalizer.Normalize(subject).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static PersonaTopic Untold(IReadOnlyList<PersonaTopic> topics, ConversationSession session)
    {
        foreach (var t in topics)
            if (!session.Turns.Any(turn => turn.ReplyText.Contains(t.Answer, StringComparison.Ordinal))) return t;
        return topics[session.Random.Next(topics.Count)];
    }
}
