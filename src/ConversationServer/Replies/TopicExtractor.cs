/*
 * Picks a short topic out of a message by working on its normalised words. Find first tries the
 * words after the last "about", which Run trims and limits; when that yields nothing, it scans the
 * message for the longest stretch free of stop words. Both routes return at most four words, and
 * null means that no content word was found.
 */
namespace Orbisvale.ConversationServer.Replies;

/// <summary>The gist of what the user talked about: the words after "about", or the longest run of content words.</summary>
public static class TopicExtractor
{
    /// <summary>
    /// Entries must be lower case with straight apostrophes, since the lookup is ordinal and the
    /// words come from TextNormalizer.
    /// </summary>
    private static readonly HashSet<string> Stop = new(StringComparer.Ordinal)
    {
        "i", "i'm", "im", "i've", "i'd", "i'll", "me", "my", "mine", "myself", "you", "you're", "your", "yours", "we",
        "us", "our", "they", "them", "their", "he", "she", "him", "her", "his", "it", "it's", "its", "this", "that",
        "these", "those", "there", "here", "a", "an", "the", "and", "or", "but", "so", "if", "then", "than", "of",
        "to", "in", "on", "at", "by", "for", "with", "from", "into", "about", "over", "under", "up", "down", "out",
        "is", "am", "are", "was", "were", "be", "been", "being", "do", "does", "did", "doing", "done", "have", "has",
        "had", "having", "can", "could", "would", "should", "will", "shall", "may", "might", "must", "what", "what's",
        "whats", "who", "whom", "which", "when", "where", "why", "how", "how's", "not", "no", "yes", "don't", "dont",
        "doesn't", "didn't", "isn't", "aren't", "wasn't", "can't", "won't", "very", "really", "just", "quite",
        "some", "any", "all", "much", "many", "more", "most", "lot", "lots", "thing", "things", "stuff", "think",
        "know", "like", "tell", "say", "said", "talk", "today", "yesterday", "tomorrow", "now", "also", "too",
        "ever", "never", "always", "again", "maybe", "well", "oh", "um", "uh", "hmm", "please", "let's", "lets",
        "get", "got", "go", "going", "want", "wanted", "kind", "sort", "pretty", "something", "anything",
        "everything", "nothing", "someone", "anyone", "one", "thoughts", "opinion", "feel", "mean",
    };

    public static string? Find(string text)
    {
        var words = TextNormalizer.Normalize(text).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The last "about" wins. When it ends the message, or just stop words follow it, the scan
        // below decides.
        var about = Array.LastIndexOf(words, "about");
        if (about >= 0 && about + 1 < words.Length)
        {
            var tail = Run(words, about + 1);
            if (tail is not null) return tail;
        }

        string? best = null;
        var bestLength = 0;
        for (var i = 0; i < words.Length; i++)
        {
            if (Stop.Contains(words[i])) continue;
            var j = i;
            while (j < words.Length && !Stop.Contains(words[j])) j++;
            // Ties go to the later run: the thing asked about tends to come last.
            if (j - i >= bestLength)
            {
                bestLength = j - i;
                // The run competes with its full length but is cut to its first four words, so a
                // six-word run still beats a five-word one.
                best = string.Join(' ', words[i..Math.Min(j, i + 4)]);
            }
            // words[j] is a stop word or the end, so the loop's own i++ can step past it.
            i = j;
        }
        return best;
    }

    private static string? Run(string[] words, int start)
    {
        // These openers are stop words too, so without this skip "about the old town" would end at
        // "the" and give null instead of "old town".
        var i = start;
        while (i < words.Length && words[i] is "the" or "a" or "an" or "my" or "your" or "some") i++;
        var j = i;
        while (j < words.Length && j - i < 4 && !Stop.Contains(words[j])) j++;
        return j > i ? string.Join(' ', words[i..j]) : null;
    }
}
