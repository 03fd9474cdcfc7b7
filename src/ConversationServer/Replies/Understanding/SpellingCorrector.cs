using System.Text;
using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// Puts right the slips of typing before a message is read: a word that neither WordNet (all its parts of
/// speech, with their inflections) nor the everyday words between them know is replaced by the one known
/// word a single letter away (swapped, missing, extra or wrong): "you thnik i need a holday" → "you think i
/// need a holiday". Names (capitals), short words and words with more than one near match are left alone.
/// </summary>
public sealed partial class SpellingCorrector
{
    private const int MinLength = 5;

    // Words WordNet leaves out: pronouns, articles, helpers, joining words and chat words.
    private static readonly string[] Everyday =
    [
        "i", "me", "my", "mine", "you", "your", "yours", "he", "him", "his", "she", "her", "hers", "it", "its", "we", "us", "our",
        "ours", "they", "them", "their", "theirs", "myself", "yourself", "the", "a", "an", "and", "or", "but", "if", "of", "to",
        "in", "on", "at", "for", "with", "from", "about", "into", "onto", "over", "under", "after", "before", "since", "until",
        "while", "because", "though", "although", "this", "that", "these", "those", "there", "here", "what", "which", "who",
        "whom", "whose", "when", "where", "why", "how", "am", "is", "are", "was", "were", "been", "being", "be", "do", "does",
        "did", "done", "have", "has", "had", "will", "would", "shall", "should", "can", "could", "may", "might", "must", "not",
        "no", "yes", "yeah", "nope", "okay", "hello", "hey", "thanks", "please", "sorry", "anyone", "anything", "everyone",
        "everything", "someone", "something", "nothing", "nobody", "somebody", "everybody", "whatever", "whenever", "wherever",
        "yourselves", "ourselves", "themselves", "himself", "herself", "itself", "gonna", "wanna", "gotta", "kinda", "sorta",
        "dunno", "haha", "hahaha", "hehe", "lmao", "tbh", "btw", "omg", "gosh", "goodnight", "goodbye", "tomorrow", "tonight",
        "yesterday", "doesn't", "didn't", "don't", "isn't", "aren't", "wasn't", "weren't", "haven't", "hasn't", "hadn't",
        "won't", "wouldn't", "couldn't", "shouldn't", "can't", "i'm", "you're", "we're", "they're", "it's", "that's", "there's",
        "i've", "you've", "we've", "i'll", "you'll", "i'd", "you'd", "let's", "what's", "who's", "where's", "how's", "whats",
        "between", "among", "against", "during", "without", "within", "through", "throughout", "toward", "towards", "upon",
        "whether", "either", "neither", "unless", "beside", "besides", "another", "other", "others", "every", "each", "few",
        "many", "much", "more", "most", "less", "least", "such", "own", "same", "than", "then", "too", "very", "just", "also",
    ];

    private readonly Lazy<HashSet<string>> _words;

    public SpellingCorrector(string folder, IEnumerable<string>? extra = null)
    {
        var more = extra?.ToList() ?? [];
        _words = new(() => Read(folder, more));
    }

    /// <summary>The process's corrector over the default WordNet folder, loaded on first use.</summary>
    public static SpellingCorrector Shared { get; } = new(WordNetLexicon.DefaultFolder);

    /// <summary>Nothing to correct against: WordNet is missing, and every message is read as typed.</summary>
    public bool Available => _words.Value.Count > Everyday.Length;

    [GeneratedRegex(@"\b(?:called|named|name is|name's|names are|i'm|i am|im|and|my (?:\w+ ){0,2}\w+)\s+$", RegexOptions.IgnoreCase)]
    private static partial Regex NameBefore();

    [GeneratedRegex(@"[A-Za-z][a-z']*")]
    private static partial Regex Word();

    /// <summary>The message with its slips put right; as typed when nothing needs it.</summary>
    public string Correct(string typed)
    {
        if (!Available) return typed;
        return Word().Replace(typed, m =>
        {
            var w = m.Value;
            // "my cat is called mochi": a name typed in lower case is still a name.
            if (NameBefore().IsMatch(typed[..m.Index])) return w;
            if (w.Length < MinLength || char.IsUpper(w[0]) || w.Contains('\'') || Knows(w)) return w;
            // "just landed from Osaka, soooo tired": a word stretched for feeling is no slip.
            if (Regex.IsMatch(w, @"(.)\1\1")) return w;
            // Candidates must be words as they stand: a stem before an ending would let "holdly" stand beside "holiday".
            var near = Candidates(w).Where(_words.Value.Contains).Distinct().Take(2).ToList();
            return near.Count == 1 ? near[0] : w;
        });
    }

    /// <summary>WordNet or the everyday words know the word, or its stem before a common ending.</summary>
    public bool Knows(string word)
    {
        var words = _words.Value;
        var w = word.ToLowerInvariant();
        if (words.Contains(w)) return true;
        foreach (var (ending, restore) in Endings)
        {
            if (!w.EndsWith(ending, StringComparison.Ordinal) || w.Length <= ending.Length + 2) continue;
            var stem = w[..^ending.Length];
            if (words.Contains(stem) || words.Contains(stem + restore)) return true;
            // "stopped", "running": the doubled last letter.
            if (stem.Length > 2 && stem[^1] == stem[^2] && words.Contains(stem[..^1])) return true;
        }
        return false;
    }

    private static readonly (string Ending, string Restore)[] Endings =
        [("ies", "y"), ("ied", "y"), ("ing", "e"), ("ed", "e"), ("es", ""), ("s", ""), ("ly", ""), ("er", "e"), ("est", "e"), ("d", "")];

    /// <summary>
    /// Every word one letter away: swapped, missing, extra or wrong, swaps first. The first letter is kept (a slip
    /// seldom starts a word), so a word WordNet lacks is not turned into another: "barista" never becomes "arista".
    /// </summary>
    private static IEnumerable<string> Candidates(string word)
    {
        var w = word.ToLowerInvariant();
        for (var i = 0; i + 1 < w.Length; i++)
            yield return w[..i] + w[i + 1] + w[i] + w[(i + 2)..];
        for (var i = 1; i <= w.Length; i++)
            for (var c = 'a'; c <= 'z'; c++)
                yield return w[..i] + c + w[i..];
        for (var i = 1; i < w.Length; i++)
            yield return w[..i] + w[(i + 1)..];
        var sb = new StringBuilder(w);
        for (var i = 1; i < w.Length; i++)
            for (var c = 'a'; c <= 'z'; c++)
            {
                if (c == w[i]) continue;
                sb[i] = c;
                yield return sb.ToString();
                sb[i] = w[i];
            }
    }

    private static HashSet<string> Read(string folder, List<string> extra)
    {
        var words = new HashSet<string>(Everyday, StringComparer.Ordinal);
        foreach (var w in extra) words.Add(w.ToLowerInvariant());
        foreach (var part in new[] { "noun", "verb", "adj", "adv" })
        {
            var index = Path.Combine(folder, "index." + part);
            if (File.Exists(index))
                foreach (var line in File.ReadLines(index))
                {
                    if (line.Length == 0 || line[0] == ' ') continue;
                    var cut = line.IndexOf(' ');
                    if (cut > 0 && line.IndexOf('_', 0, cut) < 0) words.Add(line[..cut]);
                }
            var exceptions = Path.Combine(folder, part + ".exc");
            if (File.Exists(exceptions))
                foreach (var line in File.ReadLines(exceptions))
                {
                    var cut = line.IndexOf(' ');
                    if (cut > 0) words.Add(line[..cut]);
                }
        }
        return words;
    }
}
