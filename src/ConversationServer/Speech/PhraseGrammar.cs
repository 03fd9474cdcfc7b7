using System.Text;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// A JSGF grammar that accepts exactly one of a list of phrases. Phrases are normalised (lower case,
/// punctuation removed, single spaces); words the pronunciation dictionary lacks are left out of the grammar
/// (the decoder would refuse the whole grammar otherwise), and a decoded word sequence maps back to the
/// full normalised phrase it came from.
/// </summary>
internal sealed class PhraseGrammar
{
    private readonly Dictionary<string, string> _phraseBySpoken;

    private PhraseGrammar(string jsgf, Dictionary<string, string> phraseBySpoken)
    {
        Jsgf = jsgf;
        _phraseBySpoken = phraseBySpoken;
    }

    public string Jsgf { get; }

    /// <summary>True when no phrase has a single known word: nothing can be recognised.</summary>
    public bool IsEmpty => _phraseBySpoken.Count == 0;

    public static PhraseGrammar Build(IEnumerable<string> phrases, IReadOnlySet<string> dictionary)
    {
        var bySpoken = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var phrase in phrases)
        {
            if (phrase is null)
                continue;
            var normalised = Normalise(phrase);
            var spoken = string.Join(' ', normalised.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(dictionary.Contains));
            if (spoken.Length > 0)
                bySpoken.TryAdd(spoken, normalised); // the first phrase wins when two sound the same
        }

        var sb = new StringBuilder("#JSGF V1.0;\ngrammar phrases;\npublic <phrase> = ");
        bool first = true;
        foreach (var spoken in bySpoken.Keys)
        {
            if (!first)
                sb.Append(" | ");
            sb.Append('(').Append(spoken).Append(')');
            first = false;
        }
        sb.Append(";\n");
        return new PhraseGrammar(sb.ToString(), bySpoken);
    }

    /// <summary>The phrase a decoder hypothesis stands for, or "" when it is not a whole phrase.</summary>
    public string Match(string? hypothesis)
    {
        if (string.IsNullOrWhiteSpace(hypothesis))
            return "";
        var spoken = Normalise(hypothesis);
        return _phraseBySpoken.TryGetValue(spoken, out var phrase) ? phrase : "";
    }

    /// <summary>Lower case; letters, digits and inner apostrophes kept; everything else separates words.</summary>
    public static string Normalise(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var word in SplitWords(text))
        {
            if (sb.Length > 0)
                sb.Append(' ');
            sb.Append(word);
        }
        return sb.ToString();
    }

    private static IEnumerable<string> SplitWords(string text)
    {
        var word = new StringBuilder();
        foreach (var raw in text)
        {
            char c = char.ToLowerInvariant(raw);
            if (char.IsLetterOrDigit(c) || c is '\'' or '\u2019')
            {
                word.Append(c == '\u2019' ? '\'' : c);
                continue;
            }
            if (Trimmed(word) is { Length: > 0 } w)
                yield return w;
            word.Clear();
        }
        if (Trimmed(word) is { Length: > 0 } last)
            yield return last;
    }

    private static string Trimmed(StringBuilder word) => word.ToString().Trim('\'');
}
