using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Replies.Understanding;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Finds what the character knows that fits the words asked about: a keyword said outright first, then a
/// keyword the lexicon relates to a word ("novel" is a book, "dessert" is food), then the kind's general
/// answer. Among equals, what has not been said yet in this session wins, so stories are not retold. Where no
/// keyword is said, <see cref="ByMeaning"/> finds the entry the question means.
/// </summary>
public sealed class KnowledgeFinder(WordNetLexicon lexicon, Func<SentenceEncoder?>? encoder = null)
{
    // An entry answers by meaning this close to the question, and this much closer than the next entry.
    public const float MeaningThreshold = 0.45f;
    private const float MeaningMargin = 0.03f;

    private readonly Func<SentenceEncoder?> _encoder = encoder ?? (() => SentenceEncoder.Shared);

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

    /// <summary>
    /// The entry whose answer, or the question it answers, is nearest the question in meaning: "what's the best
    /// thing you ever saw in the sky" finds the night of the northern lights, which no keyword names. Null when
    /// none stands out or the model is missing.
    /// </summary>
    public PersonaTopic? ByMeaning(Persona persona, string question, string? kind, ConversationSession session, float threshold = MeaningThreshold)
    {
        if (_encoder() is not { } e) return null;
        // Advice and recommendations answer a request, which is asked for in so many words, never a question about its life.
        var candidates = persona.Knowledge.Where(k => kind is null ? k.Kind is not ("advice" or "recommendation") : k.Kind == kind).ToList();
        if (candidates.Count == 0) return null;
        var q = e.Encode(question);
        var scored = candidates.Select(k => (Topic: k, Score: Math.Max(SentenceEncoder.Cosine(q, e.Encode(k.Answer)),
                SentenceEncoder.Cosine(q, e.Encode(AsQuestion(k))))))
            .OrderByDescending(x => x.Score).ToList();
        var best = scored[0];
        if (best.Score < threshold) return null;
        // Two entries alike in meaning (two favourite drinks): either answers; one that was not told yet first.
        var close = scored.Where(x => best.Score - x.Score < MeaningMargin).Select(x => x.Topic).ToList();
        if (close.Count > 1 && close.Select(c => c.Kind).Distinct().Count() > 1 && scored.Count > close.Count) close = [best.Topic];
        return Untold(close, session);
    }

    // A question about its life is answered by an entry one of whose asks is this near it in meaning.
    public const float AskedThreshold = 0.6f;

    /// <summary>
    /// The entry one of whose asks ("ever been abroad?") the question is nearest in meaning: the everyday facts of
    /// the character's life are asked in too many ways for keywords ("have you left the country?"). Null when none
    /// is near enough or the model is missing.
    /// </summary>
    public PersonaTopic? ByAsks(Persona persona, string question, ConversationSession session, float threshold = AskedThreshold)
    {
        var asked = persona.Knowledge.Where(k => k.Asks.Count > 0).ToList();
        if (asked.Count == 0 || _encoder() is not { } e) return null;
        var q = e.Encode(question);
        var scored = asked.Select(k => (Topic: k, Score: k.Asks.Max(a => SentenceEncoder.Cosine(q, e.Encode(a)))))
            .OrderByDescending(x => x.Score).ToList();
        if (scored[0].Score < threshold) return null;
        return Untold(scored.Where(x => scored[0].Score - x.Score < MeaningMargin / 3).Select(x => x.Topic).ToList(), session);
    }

    /// <summary>How near an entry is the question in meaning: its answer or the question it answers; 0 without the model.</summary>
    public float Nearness(PersonaTopic topic, string question)
    {
        if (_encoder() is not { } e) return 0f;
        var q = e.Encode(question);
        return Math.Max(SentenceEncoder.Cosine(q, e.Encode(topic.Answer)), SentenceEncoder.Cosine(q, e.Encode(AsQuestion(topic))));
    }

    // A keyword's entry gives way when another entry's answer is this much nearer the question in meaning.
    private const float OutrankedBy = 0.25f;

    /// <summary>
    /// A keyword can name an entry the question is not about: "film" in "do you prefer film or digital cameras?"
    /// is no question about its favourite film, whose answer is far from it in meaning while the old film camera's
    /// is near. True when another of its entries answers the question that much better; false without the model.
    /// </summary>
    public bool Outranked(Persona persona, PersonaTopic topic, string question)
    {
        if (_encoder() is not { } e) return false;
        var q = e.Encode(question);
        var own = SentenceEncoder.Cosine(q, e.Encode(topic.Answer));
        return persona.Knowledge.Any(k => k != topic && SentenceEncoder.Cosine(q, e.Encode(k.Answer)) - own >= OutrankedBy);
    }

    /// <summary>The question an entry answers, in plain words, so that a question is compared with a question.</summary>
    private static string AsQuestion(PersonaTopic k)
    {
        if (k.Asks.Count > 0) return k.Asks[0];
        var about = k.Keywords.Count > 0 ? k.Keywords[0] : "";
        return k.Kind switch
        {
            "favourite" => $"what is your favourite {about}?",
            "current" => $"what are you {about} at the moment?",
            "opinion" => $"what do you think about {about}?",
            "memory" => $"tell me a memory of yours about {about}",
            "story" => "tell me a story about something that happened to you",
            "advice" => $"have you got any advice about {about}?",
            "recommendation" => $"can you recommend a good {about}?",
            "day" => "how was your day?",
            "plans" => "what are your plans?",
            "pets" => "tell me about your pet",
            "feelings" => $"do you ever feel {about}?",
            _ => about,
        };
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
