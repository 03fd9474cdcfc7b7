/*
 * Reduces typed text to a plain form that word lists and patterns can match. Clauses cuts raw text
 * at punctuation first, because Normalize turns those marks into spaces, then normalises each part
 * and cuts again at joining words.
 */
using System.Text;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>Lower case, plain apostrophes, letters/digits/apostrophes only, single spaces.</summary>
public static class TextNormalizer
{
    public static string Normalize(string text)
    {
        var sb = new StringBuilder(text.Length);
        // Starting as true drops leading separators, and one flag per gap folds ", - " into one
        // space. Trim then removes the one space a trailing mark can leave.
        var space = true;
        foreach (var raw in text)
        {
            var c = raw is '\u2019' or '\u2018' or '`' ? '\'' : char.ToLowerInvariant(raw);
            if (char.IsLetterOrDigit(c) || c == '\'')
            {
                sb.Append(c);
                space = false;
            }
            else if (!space)
            {
                sb.Append(' ');
                space = true;
            }
        }
        return sb.ToString().Trim();
    }

    /// <summary>Splits at sentence and clause marks (and "and"/"but") into normalised clauses.</summary>
    public static IReadOnlyList<string> Clauses(string text)
    {
        var parts = text.Split(['.', ',', '!', '?', ';', ':', '\n', '(', ')', '"'], StringSplitOptions.RemoveEmptyEntries);
        var result = new List<string>();
        foreach (var part in parts)
        {
            var words = Normalize(part).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var current = new List<string>();
            foreach (var w in words)
            {
                if (w is "and" or "but" or "so" or "because")
                {
                    if (current.Count > 0) result.Add(string.Join(' ', current));
                    current.Clear();
                }
                else current.Add(w);
            }
            if (current.Count > 0) result.Add(string.Join(' ', current));
        }
        return result;
    }
}
