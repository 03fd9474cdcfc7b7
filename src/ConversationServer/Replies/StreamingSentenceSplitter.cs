using System.Text;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Collects streamed text and hands back each sentence once it is certainly finished: its closing mark
/// has been followed by more text. The last one comes from <see cref="Finish"/>, so it can be marked last.
/// </summary>
public sealed class StreamingSentenceSplitter
{
    private readonly StringBuilder _pending = new();

    public IReadOnlyList<string> Add(string text)
    {
        _pending.Append(text);
        var done = new List<string>();
        var s = _pending.ToString();
        var start = 0;
        for (var i = 0; i < s.Length - 1; i++)
        {
            if (s[i] is not ('.' or '!' or '?' or '…')) continue;
            var j = i + 1;
            while (j < s.Length && s[j] is '.' or '!' or '?' or '"' or '\'' or ')' or '”' or '’') j++;
            if (j >= s.Length || !char.IsWhiteSpace(s[j])) { i = j - 1; continue; }
            var sentence = s[start..j].Trim();
            // "Dr. Smith", "e.g. this": a mark after a short abbreviation does not end a sentence.
            if (sentence.Length > 0 && !EndsWithAbbreviation(sentence)) { done.Add(sentence); start = j; }
            i = j - 1;
        }
        _pending.Remove(0, start);
        return done;
    }

    /// <summary>What is left once the stream has ended, or null when nothing is.</summary>
    public string? Finish()
    {
        var rest = _pending.ToString().Trim();
        _pending.Clear();
        return rest.Length == 0 ? null : rest;
    }

    private static readonly string[] Abbreviations = ["mr.", "mrs.", "ms.", "dr.", "st.", "vs.", "e.g.", "i.e.", "etc.", "prof."];

    private static bool EndsWithAbbreviation(string sentence)
    {
        var last = sentence[(sentence.LastIndexOf(' ') + 1)..].ToLowerInvariant();
        return Abbreviations.Contains(last);
    }
}
