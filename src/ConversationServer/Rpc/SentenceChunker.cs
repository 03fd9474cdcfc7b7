using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// Cuts a reply into the sentence-sized pieces it is spoken and shown in. Over-long sentences are cut
/// again at a comma or a space so that no single chunk's audio grows large.
/// </summary>
public static partial class SentenceChunker
{
    public const int MaxChunkLength = 160;

    [GeneratedRegex(@"(?<=[.!?\u2026])[""')\]]*\s+(?=\S)")]
    private static partial Regex SentenceEnd();

    public static IReadOnlyList<string> Split(string text)
    {
        var chunks = new List<string>();
        var start = 0;
        foreach (Match m in SentenceEnd().Matches(text))
        {
            Add(chunks, text[start..(m.Index + m.Length)]);
            start = m.Index + m.Length;
        }
        Add(chunks, text[start..]);
        return chunks;
    }

    /// <summary>
    /// For speech played as it arrives: a long first chunk cut at its first clause break (a comma, semicolon,
    /// colon or dash; else before a joining word such as "and" or "because") when both sides have a few words, so that the first audio is made from a short clause and
    /// sent while the rest is made.
    /// </summary>
    public static IReadOnlyList<string> SplitFirstClause(IReadOnlyList<string> chunks)
    {
        if (chunks.Count == 0 || chunks[0].Length <= LongFirstChunk) return chunks;
        var first = chunks[0];
        // The earliest break that leaves a few words on each side: after punctuation, or before a joining word
        // ("… this morning | and took …"), which needs a little more on each side to sound whole.
        var breaks = ClauseBreak().Matches(first).Select(m => (End: m.Index + m.Length, MinWords: MinClauseWords))
            .Concat(JoiningWord().Matches(first).Select(m => (End: m.Index + m.Length, MinWords: MinJoinedWords)))
            .OrderBy(b => b.End);
        foreach (var (end, minWords) in breaks)
        {
            var head = first[..end].Trim();
            var rest = first[end..].Trim();
            if (Words(head) >= minWords && Words(rest) >= minWords) return [head, rest, .. chunks.Skip(1)];
        }
        return chunks;
    }

    private const int MinJoinedWords = 3;

    [GeneratedRegex(@"\s(?=(?:and|but|so|because|when|while|which|where|though|although|until|unless)\s)", RegexOptions.IgnoreCase)]
    private static partial Regex JoiningWord();

    private const int MinClauseWords = 2;

    // About two and a half seconds of speech: flite's slower voices make that in ~40 ms, within the first-audio budget.
    private const int LongFirstChunk = 40;

    [GeneratedRegex(@"[,;:](?=\s)|\s[\u2013\u2014-](?=\s)")]
    private static partial Regex ClauseBreak();

    private static int Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Count(w => w.Any(char.IsLetterOrDigit));

    private static void Add(List<string> chunks, string sentence)
    {
        sentence = sentence.Trim();
        while (sentence.Length > MaxChunkLength)
        {
            string head, rest;
            var comma = sentence.LastIndexOf(", ", MaxChunkLength - 1, StringComparison.Ordinal);
            var space = sentence.LastIndexOf(' ', MaxChunkLength);
            if (comma >= MaxChunkLength / 3) (head, rest) = (sentence[..(comma + 1)], sentence[(comma + 2)..]);
            else if (space > 0) (head, rest) = (sentence[..space], sentence[(space + 1)..]);
            else (head, rest) = (sentence[..MaxChunkLength], sentence[MaxChunkLength..]); // one endless word
            if (head.Trim().Length > 0) chunks.Add(head.Trim());
            sentence = rest.Trim();
        }
        if (sentence.Length > 0) chunks.Add(sentence);
    }
}
