using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Nouns from the WordNet 3.0 database (Debian's wordnet-base, /usr/share/wordnet): base forms ("movies" →
/// "movie"), synonyms and broader terms ("dessert" is a kind of food), so a question about a word the
/// persona files never list still finds the right topic. Without the data every word stands only for
/// itself. A word is found in index.noun by binary search over the file (it is sorted byte by byte, as WordNet's
/// own library reads it), so the 117,000 lemmas never sit in memory; words looked up and synsets read from
/// data.noun by offset are kept once asked for.
/// </summary>
public sealed class WordNetLexicon
{
    public const string DefaultFolder = "/usr/share/wordnet";
    public const string Package = "wordnet-base";

    private static readonly Lazy<WordNetLexicon> SharedLexicon = new(() => Load(DefaultFolder));

    private readonly SafeFileHandle? _index;
    private readonly long _indexLength;
    private readonly ConcurrentDictionary<string, long[]?> _lookedUp = new(StringComparer.Ordinal);
    private const int MaxLookedUp = 20_000;
    private readonly Dictionary<string, string> _exceptions;
    private readonly SafeFileHandle? _data;
    private readonly ConcurrentDictionary<long, (string[] Words, long[] Hypernyms)> _synsets = new();
    private readonly ConcurrentDictionary<string, IReadOnlySet<string>> _related = new(StringComparer.Ordinal);

    private WordNetLexicon(SafeFileHandle? index, Dictionary<string, string> exceptions, SafeFileHandle? data)
    {
        _index = index;
        _indexLength = index is null ? 0 : RandomAccess.GetLength(index);
        _exceptions = exceptions;
        _data = data;
    }

    /// <summary>The process's lexicon from the default folder, loaded on first use.</summary>
    public static WordNetLexicon Shared => SharedLexicon.Value;

    public bool Available => _data is not null;

    /// <summary>Why it is not available, for the one log line at start; null when it is.</summary>
    public string? Problem { get; private init; }

    public static WordNetLexicon Load(string folder)
    {
        var indexPath = Path.Combine(folder, "index.noun");
        var dataPath = Path.Combine(folder, "data.noun");
        if (!File.Exists(indexPath) || !File.Exists(dataPath))
            return new WordNetLexicon(null, new(), null)
            {
                Problem = $"WordNet data not found in {folder} (install the Debian package {Package}); replies match words only as typed",
            };
        try
        {
            var exceptions = new Dictionary<string, string>(StringComparer.Ordinal);
            var excPath = Path.Combine(folder, "noun.exc");
            if (File.Exists(excPath))
                foreach (var line in File.ReadLines(excPath))
                {
                    var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (f.Length >= 2) exceptions.TryAdd(f[0], f[1]);
                }
            return new WordNetLexicon(File.OpenHandle(indexPath), exceptions, File.OpenHandle(dataPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return new WordNetLexicon(null, new(), null) { Problem = $"WordNet data in {folder} could not be read ({e.Message}); replies match words only as typed" };
        }
    }

    private static readonly (string Suffix, string Ending)[] NounSuffixes =
        [("ses", "s"), ("xes", "x"), ("zes", "z"), ("ches", "ch"), ("shes", "sh"), ("men", "man"), ("ies", "y"), ("s", "")];

    /// <summary>The word's base form as a noun, or the word itself when WordNet does not know it.</summary>
    public string Lemma(string word)
    {
        var w = word.ToLowerInvariant();
        if (!Available || w.Length < 3) return w;
        if (_exceptions.TryGetValue(w, out var irregular)) return irregular;
        if (Senses(w) is not null) return w;
        foreach (var (suffix, ending) in NounSuffixes)
            if (w.EndsWith(suffix, StringComparison.Ordinal) && w.Length > suffix.Length + 1)
            {
                var candidate = w[..^suffix.Length] + ending;
                if (Senses(candidate) is not null) return candidate;
            }
        return w;
    }

    public bool IsNoun(string word) => Available && Senses(Lemma(word).Replace(' ', '_')) is not null;

    /// <summary>
    /// The word's base form, its synonyms and the broader terms above its two commonest senses (lower case,
    /// spaces between words). Only the word itself when WordNet does not know it.
    /// </summary>
    public IReadOnlySet<string> Related(string word) => _related.GetOrAdd(word.ToLowerInvariant(), Expand);

    private IReadOnlySet<string> Expand(string word)
    {
        var lemma = Lemma(word);
        var set = new HashSet<string>(StringComparer.Ordinal) { word, lemma };
        if (!Available || Senses(lemma.Replace(' ', '_')) is not { } senses) return set;
        var frontier = senses.Take(2).ToList();
        for (var depth = 0; depth < 7 && frontier.Count > 0; depth++)
        {
            var next = new List<long>();
            foreach (var offset in frontier)
            {
                var (words, hypernyms) = Synset(offset);
                foreach (var w in words) set.Add(w);
                next.AddRange(hypernyms);
            }
            frontier = next.Distinct().ToList();
        }
        return set;
    }

    // The synset offsets of a lemma in index.noun, or null when it is not a noun there.
    private long[]? Senses(string lemma)
    {
        if (_index is null) return null;
        if (_lookedUp.TryGetValue(lemma, out var known)) return known;
        var found = Search(lemma);
        if (_lookedUp.Count >= MaxLookedUp) _lookedUp.Clear();
        _lookedUp[lemma] = found;
        return found;
    }

    // Binary search over line starts: lo is always the start of a line, and the line sought starts in [lo, hi).
    private long[]? Search(string lemma)
    {
        if (lemma.Length == 0 || lemma.Any(c => c > 127 || c == ' ')) return null;
        var key = Encoding.ASCII.GetBytes(lemma);
        long lo = 0, hi = _indexLength;
        while (lo < hi)
        {
            long mid = lo + (hi - lo) / 2;
            var (start, line) = LineFrom(mid);
            if (line is null || start >= hi) { hi = mid; continue; }
            int order = CompareLemma(line, key);
            if (order == 0) return ParseSenses(Encoding.ASCII.GetString(line));
            if (order < 0) lo = start + line.Length + 1;
            else hi = mid;
        }
        return null;
    }

    // The first line that starts at or after the position (the one at 0 for 0), with where it starts.
    private (long Start, byte[]? Line) LineFrom(long position)
    {
        long start = position;
        if (position > 0)
        {
            var nl = IndexOfNewline(_index!, position - 1);
            if (nl < 0) return (_indexLength, null);
            start = nl + 1;
        }
        if (start >= _indexLength) return (start, null);
        var end = IndexOfNewline(_index!, start);
        if (end < 0) end = _indexLength;
        var line = new byte[end - start];
        RandomAccess.Read(_index!, line, start);
        return (start, line);
    }

    private static long IndexOfNewline(SafeFileHandle file, long from)
    {
        Span<byte> buffer = stackalloc byte[512];
        while (true)
        {
            var read = RandomAccess.Read(file, buffer, from);
            if (read <= 0) return -1;
            var at = buffer[..read].IndexOf((byte)'\n');
            if (at >= 0) return from + at;
            from += read;
        }
    }

    // The line's lemma (up to its first space) against the key, byte by byte as the file is sorted.
    private static int CompareLemma(byte[] line, byte[] key)
    {
        var space = Array.IndexOf(line, (byte)' ');
        var lemma = line.AsSpan(0, space < 0 ? line.Length : space);
        return lemma.SequenceCompareTo(key);
    }

    private static long[]? ParseSenses(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // lemma pos synset_cnt p_cnt [ptr_symbol...] sense_cnt tagsense_cnt synset_offset...
        if (f.Length < 6 || !int.TryParse(f[2], CultureInfo.InvariantCulture, out var synsets) || !int.TryParse(f[3], CultureInfo.InvariantCulture, out var pointers)) return null;
        var first = 4 + pointers + 2;
        if (synsets < 0 || first + synsets > f.Length) return null;
        var offsets = new long[synsets];
        for (var i = 0; i < synsets; i++)
            if (!long.TryParse(f[first + i], CultureInfo.InvariantCulture, out offsets[i])) return null;
        return offsets;
    }

    private (string[] Words, long[] Hypernyms) Synset(long offset) => _synsets.GetOrAdd(offset, o =>
    {
        var line = ReadLine(o);
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // offset lex_filenum ss_type w_cnt(hex) [word lex_id]... p_cnt [symbol offset pos source/target]... | gloss
        if (f.Length < 4) return ([], []);
        var count = Convert.ToInt32(f[3], 16);
        var words = new string[count];
        for (var i = 0; i < count && 4 + 2 * i < f.Length; i++)
        {
            var w = f[4 + 2 * i];
            var paren = w.IndexOf('(');
            if (paren > 0) w = w[..paren];
            words[i] = w.Replace('_', ' ').ToLowerInvariant();
        }
        var p = 4 + 2 * count;
        var pointers = p < f.Length && int.TryParse(f[p], CultureInfo.InvariantCulture, out var pc) ? pc : 0;
        var hypernyms = new List<long>();
        for (var i = 0; i < pointers && p + 1 + 4 * i + 2 < f.Length; i++)
        {
            var symbol = f[p + 1 + 4 * i];
            if (symbol is "@" or "@i" && long.TryParse(f[p + 2 + 4 * i], CultureInfo.InvariantCulture, out var target)) hypernyms.Add(target);
        }
        return (words, hypernyms.ToArray());
    });

    private string ReadLine(long offset)
    {
        var sb = new StringBuilder();
        var buffer = new byte[2048];
        while (true)
        {
            var read = RandomAccess.Read(_data!, buffer, offset);
            if (read <= 0) break;
            var end = Array.IndexOf(buffer, (byte)'\n', 0, read);
            sb.Append(Encoding.ASCII.GetString(buffer, 0, end >= 0 ? end : read));
            if (end >= 0) break;
            offset += read;
        }
        var bar = sb.ToString().IndexOf(" | ", StringComparison.Ordinal);
        return bar >= 0 ? sb.ToString()[..bar] : sb.ToString();
    }
}
