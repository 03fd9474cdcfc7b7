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

    private static void Add(List<string> chunks, string sentence)
    {
        sentence = sentence.Trim();
        while (sentence.Length > MaxChunkLength)
        {
            var cut = sentence.LastIndexOf(", ", MaxChunkLength, StringComparison.Ordinal);
            if (cut < MaxChunkLength / 3) cut = sentence.LastIndexOf(' ', MaxChunkLength);
            if (cut <= 0) cut = MaxChunkLength;
            var head = sentence[..(cut + (sentence[cut] == ',' ? 1 : 0))].Trim();
            if (head.Length > 0) chunks.Add(head);
            sentence = sentence[(cut + 1)..].Trim();
        }
        if (sentence.Length > 0) chunks.Add(sentence);
    }
}
