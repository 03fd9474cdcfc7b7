namespace Orbisvale.ConversationServer.Speech;

/// <summary>How far a transcript is from what was said: the word error count behind a word error rate.</summary>
public static class WordErrors
{
    /// <summary>Substitutions, insertions and deletions that turn the reference's words into the hypothesis's (both normalised first).</summary>
    public static int Count(string reference, string hypothesis)
    {
        var r = PhraseGrammar.Normalise(reference).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var h = PhraseGrammar.Normalise(hypothesis).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var d = new int[h.Length + 1];
        for (var j = 0; j <= h.Length; j++) d[j] = j;
        for (var i = 1; i <= r.Length; i++)
        {
            var diagonal = d[0];
            d[0] = i;
            for (var j = 1; j <= h.Length; j++)
            {
                var above = d[j];
                d[j] = Math.Min(Math.Min(d[j] + 1, d[j - 1] + 1), diagonal + (r[i - 1] == h[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return d[h.Length];
    }
}
