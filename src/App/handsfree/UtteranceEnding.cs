namespace Orbisvale.Scripts;

/// <summary>
/// Whether the words heard of a hands-free turn so far make a whole utterance, so that a short pause may end
/// the turn: something was heard and it does not stop on a word that wants more after it ("I went to the…",
/// "can you…", "and…"). Wrong either way costs little: a turn ended too soon is followed by the user's next
/// one (which stops the reply, as any barge-in does), and one thought unfinished waits out the full silence.
/// </summary>
public static class UtteranceEnding
{
    // Articles, possessives, prepositions, conjunctions and subjects that a sentence seldom ends on, and fillers.
    // Not auxiliaries: short answers end on them ("yes I can", "I did").
    private static readonly HashSet<string> WantsMore = new(StringComparer.OrdinalIgnoreCase)
    {
        "a", "an", "the", "my", "your", "his", "her", "our", "their", "its", "some", "any", "every", "no",
        "to", "of", "in", "on", "at", "for", "with", "from", "about", "into", "onto", "over", "under", "by",
        "than", "and", "but", "or", "because", "if", "when", "while", "that's", "as",
        "i", "i'm", "i'd", "i'll", "i've", "you're", "we", "we're", "they", "they're", "he", "she",
        "let's", "please", "very", "really", "um", "uh", "er", "hmm",
    };

    public static bool SoundsComplete(string? words)
    {
        if (string.IsNullOrWhiteSpace(words)) return false;
        var parts = words.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var last = parts[^1].Trim('.', ',', '!', '?', ';', ':', '"');
        if (last.Length == 0) return false;
        // "Please" alone, or after a request ("come here please"), is whole; only as the first of more it is not.
        if (parts.Length > 1 && last.Equals("please", StringComparison.OrdinalIgnoreCase)) return true;
        return !WantsMore.Contains(last);
    }
}
