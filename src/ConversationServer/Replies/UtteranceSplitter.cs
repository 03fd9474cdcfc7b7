using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Cuts a message that says several things into its parts: at sentence ends, and at "and"/"but" where what
/// follows plainly starts a clause of its own ("… and what do you like?"). Everything else stays whole, so
/// "I love cats and dogs" or "my brother and I" are never cut.
/// </summary>
public static partial class UtteranceSplitter
{
    // A sentence end: the mark(s), then space. "3.5" and "e.g.x" have no space and stay whole.
    [GeneratedRegex(@"(?<=[.!?])\s+|\n+")]
    private static partial Regex SentenceBreak();

    // "and"/"but" (after an optional comma) before a question to the character or the user's own introduction.
    [GeneratedRegex(@",?\s+(?:and|but)\s+(?=(?:what|how|where|who|why|when|do you|did you|are you|can you|could you|would you|have you|tell me|i'?m|i am|my name is|call me)\b)", RegexOptions.IgnoreCase)]
    private static partial Regex ClauseBreak();

    // Words after which a full stop does not end the sentence.
    private static readonly HashSet<string> Abbreviations = new(StringComparer.OrdinalIgnoreCase)
    {
        "mr.", "mrs.", "ms.", "dr.", "st.", "vs.", "prof.", "e.g.", "i.e.", "etc.", "jr.", "sr.",
    };

    public static IReadOnlyList<string> Split(string text)
    {
        // Word for word means word for word: never cut a message that asks for that.
        if (text.Contains("repeat the following exactly as it is", StringComparison.OrdinalIgnoreCase)) return [text.Trim()];

        var sentences = new List<string>();
        var pending = "";
        foreach (var piece in SentenceBreak().Split(text))
        {
            pending = pending.Length == 0 ? piece : pending + " " + piece;
            var last = pending.TrimEnd().Split(' ')[^1];
            if (Abbreviations.Contains(last)) continue;
            sentences.Add(pending);
            pending = "";
        }
        if (pending.Length > 0) sentences.Add(pending);

        var parts = new List<string>();
        foreach (var sentence in sentences)
        {
            var start = 0;
            foreach (Match m in ClauseBreak().Matches(sentence))
            {
                var before = sentence[start..m.Index];
                // Only when the words before it say something on their own: "Tom and I'm" is no clause.
                if (UtteranceAnalyzer.Analyze(before).Intent == Intent.Unknown) continue;
                // "… and why?" leans on the clause before it.
                if (TextNormalizer.Normalize(sentence[(m.Index + m.Length)..]).Split(' ').Length < 2) continue;
                parts.Add(before);
                start = m.Index + m.Length;
            }
            parts.Add(sentence[start..]);
        }
        return parts.Select(p => p.Trim()).Where(p => TextNormalizer.Normalize(p).Length > 0).ToList();
    }
}
