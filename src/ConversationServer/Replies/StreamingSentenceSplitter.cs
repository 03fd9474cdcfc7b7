using System.Text;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Collects streamed text and hands back each sentence as soon as its closing mark arrives, so a model that
/// pauses after a sentence does not hold it back. A full stop after a digit ("3.5") or a short abbreviation
/// ("Dr.") waits for what follows. The rest comes from <see cref="Finish"/>.
/// </summary>
public sealed class StreamingSentenceSplitter
{
    private readonly StringBuilder _pending = new();

    // The last sentence went out at the very end of the text: a closing quote that follows belongs to it.
    private bool _releasedAtEnd;

    public IReadOnlyList<string> Add(string text)
    {
        if (_releasedAtEnd && _pending.Length == 0) text = text.TrimStart('"', '\'', ')', '”', '’', '.', '!', '?', '…');
        _releasedAtEnd = false;
        _pending.Append(text);
        var done = new List<string>();
        var s = _pending.ToString();
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] is not ('.' or '!' or '?' or '…')) continue;
            var j = i + 1;
            while (j < s.Length && s[j] is '.' or '!' or '?' or '"' or '\'' or ')' or '”' or '’') j++;
            var atEnd = j >= s.Length;
            if (!atEnd && !char.IsWhiteSpace(s[j])) { i = j - 1; continue; }
            var sentence = s[start..j].Trim();
            // "3." may go on as "3.5"; "Dr. Smith", "e.g. this": a mark after a short abbreviation does not end a sentence.
            var mayContinue = atEnd && s[j - 1] == '.' && j >= 2 && char.IsDigit(s[j - 2]);
            if (sentence.Length > 0 && !mayContinue && !EndsWithAbbreviation(sentence))
            {
                done.Add(sentence);
                start = j;
                _releasedAtEnd = atEnd;
            }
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
