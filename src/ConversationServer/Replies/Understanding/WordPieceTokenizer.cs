/*
 * Turns text into the numeric ids an encoder model takes. Encode draws folded words and single
 * punctuation marks from Words, cuts them up with Pieces, and sets the ids between a start and an
 * end id. An id is a token's place in the vocabulary, so the constructor must be given the list in
 * the model's own order.
 */
using System.Globalization;
using System.Text;

namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// BERT's uncased WordPiece tokenizer, as all-MiniLM-L6-v2 was trained with: lower case, accents stripped,
/// punctuation split off, each word cut into the longest pieces the vocabulary has ("##" marks a piece
/// inside a word), framed by [CLS] and [SEP].
/// </summary>
public sealed class WordPieceTokenizer
{
    private const int MaxWordChars = 100;
    private readonly Dictionary<string, int> _ids;
    private readonly int _unknown, _start, _end;

    public WordPieceTokenizer(IEnumerable<string> vocabulary)
    {
        _ids = new Dictionary<string, int>(StringComparer.Ordinal);
        var i = 0;
        // i moves on for a duplicate too, which keeps its first id, so the tokens after it stay
        // aligned with their places.
        foreach (var token in vocabulary) _ids.TryAdd(token, i++);
        _unknown = _ids.GetValueOrDefault("[UNK]", 100);
        _start = _ids.GetValueOrDefault("[CLS]", 101);
        _end = _ids.GetValueOrDefault("[SEP]", 102);
    }

    /// <summary>The token ids, at most <paramref name="max"/> with the frame.</summary>
    public long[] Encode(string text, int max = 128)
    {
        var ids = new List<long> { _start };
        foreach (var word in Words(text))
        {
            // One place is kept for the end id: with max 128 the loops stop at 127 ids, the start
            // id included.
            if (ids.Count >= max - 1) break;
            foreach (var id in Pieces(word))
            {
                if (ids.Count >= max - 1) break;
                ids.Add(id);
            }
        }
        ids.Add(_end);
        return ids.ToArray();
    }

    private IEnumerable<int> Pieces(string word)
    {
        if (word.Length > MaxWordChars) { yield return _unknown; yield break; }
        var pieces = new List<int>();
        var start = 0;
        while (start < word.Length)
        {
            var end = word.Length;
            var found = -1;
            // The longest piece is tried first, shrinking from the right: where "play" and "##ing"
            // are known but "playing" is not, "playing" gives those two.
            while (end > start)
            {
                var piece = (start > 0 ? "##" : "") + word[start..end];
                if (_ids.TryGetValue(piece, out var id)) { found = id; break; }
                end--;
            }
            // One stretch without a match makes the whole word a single unknown id; pieces already
            // found are dropped.
            if (found < 0) { pieces = [_unknown]; break; }
            pieces.Add(found);
            start = end;
        }
        foreach (var p in pieces) yield return p;
    }

    private static IEnumerable<string> Words(string text)
    {
        var folded = new StringBuilder();
        // FormD parts "é" into "e" and a combining mark, and the mark is dropped: "café" becomes
        // "cafe".
        foreach (var c in text.ToLowerInvariant().Normalize(NormalizationForm.FormD))
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark && !char.IsControl(c)) folded.Append(c);
        var word = new StringBuilder();
        foreach (var c in folded.ToString())
        {
            if (char.IsWhiteSpace(c))
            {
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
            }
            else if (char.IsPunctuation(c) || char.IsSymbol(c))
            {
                // The word so far goes out before the mark, to keep their order: "don't" gives
                // "don", "'" and "t".
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
                yield return c.ToString();
            }
            else word.Append(c);
        }
        if (word.Length > 0) yield return word.ToString();
    }
}
