namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// Meaning by shared words: the question's content words found in a sentence, as typed, in their base form
/// or among WordNet's broader terms for the sentence's words ("violin" is a stringed instrument, so it
/// answers "what instrument do I play?"). Needs no model; misses what shares no word ("can't eat" for an allergy).
/// </summary>
public sealed class WordOverlapMeaning(WordNetLexicon lexicon) : ISentenceMeaning
{
    private static readonly HashSet<string> Stop = new(StringComparer.Ordinal)
    {
        "i", "i'm", "im", "me", "my", "mine", "you", "your", "you're", "do", "does", "did", "what", "what's", "whats", "who",
        "who's", "where", "when", "when's", "how", "is", "are", "was", "the", "a", "an", "to", "of", "in", "on", "at", "and",
        "remember", "know", "tell", "told", "say", "said", "again", "still", "that", "it", "this", "there", "any", "anything",
        "have", "has", "am", "be", "can", "can't", "cant", "for", "about", "which", "with", "mention", "mentioned", "thing",
        "things", "something", "so", "now", "just", "really", "like", "we", "our", "us", "new", "one", "kind", "got",
        "yours", "name", "called", "was", "were", "been", "being", "did", "had", "it's", "its", "i've", "you've",
    };

    public string Name => "word overlap + WordNet";

    public float Threshold => 0.5f;

    public float Confident => 0.75f;

    public float[] Scores(string query, IReadOnlyList<string> candidates)
    {
        var q = Content(query);
        var scores = new float[candidates.Count];
        if (q.Count == 0) return scores;
        for (var i = 0; i < candidates.Count; i++)
        {
            var words = Content(candidates[i]);
            var lemmas = words.Select(lexicon.Lemma).ToHashSet(StringComparer.Ordinal);
            var broader = words.SelectMany(w => lexicon.Related(w)).SelectMany(r => r.Split(' ')).ToHashSet(StringComparer.Ordinal);
            var total = 0f;
            foreach (var w in q)
            {
                if (words.Contains(w) || lemmas.Contains(lexicon.Lemma(w))) total += 1f;
                else if (broader.Contains(w) || broader.Contains(lexicon.Lemma(w))) total += 0.8f;
            }
            scores[i] = total / q.Count;
        }
        return scores;
    }

    // "partner's" is "partner".
    private static List<string> Content(string text) =>
        TextNormalizer.Normalize(text).Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => w.EndsWith("'s", StringComparison.Ordinal) && !Stop.Contains(w) ? w[..^2] : w)
            .Where(w => w.Length > 1 && !Stop.Contains(w)).ToList();
}
