using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// WordNet's glosses: what a word means (nouns, adjectives, verbs) and which city is the capital of a
/// country ("the capital of Canada" is Ottawa's gloss). Read from the data files on demand; the capitals
/// are gathered once, on the first question about one.
/// </summary>
public sealed partial class WordNetGlossary(string folder)
{
    private static readonly Lazy<WordNetGlossary> SharedGlossary = new(() => new WordNetGlossary(WordNetLexicon.DefaultFolder));

    private readonly ConcurrentDictionary<string, IReadOnlyList<(string Gloss, bool Tagged)>> _senses = new(StringComparer.Ordinal);
    private readonly Lazy<Dictionary<string, string>> _capitals = new(() => ReadCapitals(folder));

    public static WordNetGlossary Shared => SharedGlossary.Value;

    [GeneratedRegex(@"^(?:the )?(?:national )?capital (?:and largest city )?of (?:the )?([A-Z][A-Za-z ]+?)\s*(?:[;,(]|$)")]
    private static partial Regex CapitalGloss();

    /// <summary>
    /// What the word commonly means, without the gloss's examples ("lasting a very short time"), or null. WordNet
    /// lists a word's senses by how often they were tagged in its corpus, so a tagged first sense is the commonest;
    /// where none was tagged the order says nothing ("nebula" would be a medicinal spray), and the sense nearest the
    /// bare word in meaning is taken, the one the word brings to mind. Where the conversation has a subject
    /// (<paramref name="context"/>), a sense clearly nearer it wins ("bass" among musicians).
    /// </summary>
    public string? Gloss(string word, string? context = null, SentenceEncoder? encoder = null)
    {
        var senses = Senses(word);
        if (senses.Count == 0) return null;
        if (senses.Count == 1 || encoder is null) return senses[0].Gloss;
        var w = encoder.Encode(word);
        var c = string.IsNullOrWhiteSpace(context) ? null : encoder.Encode(context);
        var scored = senses.Select(s => (s.Gloss, s.Tagged, Word: SentenceEncoder.Cosine(w, encoder.Encode(s.Gloss)),
            Context: c is null ? 0f : SentenceEncoder.Cosine(c, encoder.Encode(s.Gloss)))).ToList();
        var first = senses[0].Tagged ? scored[0] : scored.OrderByDescending(s => s.Word).First();
        if (c is null) return first.Gloss;
        var nearest = scored.OrderByDescending(s => s.Context).First();
        return nearest.Context - first.Context >= ContextLead ? nearest.Gloss : first.Gloss;
    }

    // A sense the conversation's subject favours by this much over the common one is the one meant.
    private const float ContextLead = 0.12f;

    /// <summary>Every sense of the word in WordNet's order, nouns first: its gloss and whether it was ever tagged.</summary>
    public IReadOnlyList<(string Gloss, bool Tagged)> Senses(string word) => _senses.GetOrAdd(word.ToLowerInvariant(), w =>
    {
        var senses = new List<(string, bool)>();
        foreach (var pos in new[] { "noun", "adj", "verb", "adv" })
        {
            var (offsets, tagged) = Offsets(Path.Combine(folder, "index." + pos), w);
            for (var i = 0; i < offsets.Count; i++)
            {
                var line = ReadLineAt(Path.Combine(folder, "data." + pos), offsets[i]);
                var bar = line?.IndexOf(" | ", StringComparison.Ordinal) ?? -1;
                if (bar < 0) continue;
                var gloss = line![(bar + 3)..];
                var cut = gloss.IndexOf("; \"", StringComparison.Ordinal);
                if (cut >= 0) gloss = gloss[..cut];
                senses.Add((gloss.Trim().TrimEnd(';').Trim(), i < tagged));
            }
            // The commonest part of speech first: a noun's senses are not mixed with the verb's.
            if (senses.Count > 0) break;
        }
        return senses;
    });

    /// <summary>The capital of the country named, as WordNet spells it, or null.</summary>
    public string? CapitalOf(string country) => _capitals.Value.GetValueOrDefault(country.Trim().ToLowerInvariant());

    private static (List<long> Offsets, int Tagged) Offsets(string indexPath, string word)
    {
        if (!File.Exists(indexPath)) return ([], 0);
        var key = word.Replace(' ', '_') + " ";
        foreach (var line in File.ReadLines(indexPath))
        {
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // lemma pos synset_cnt p_cnt [ptr_symbol...] sense_cnt tagsense_cnt synset_offset...
            if (f.Length < 6 || !int.TryParse(f[3], CultureInfo.InvariantCulture, out var pointers)) return ([], 0);
            var tagged = int.TryParse(f[4 + pointers + 1], CultureInfo.InvariantCulture, out var t) ? t : 0;
            var offsets = new List<long>();
            for (var i = 4 + pointers + 2; i < f.Length; i++)
                if (long.TryParse(f[i], CultureInfo.InvariantCulture, out var offset)) offsets.Add(offset);
            return (offsets, tagged);
        }
        return ([], 0);
    }

    private static string? ReadLineAt(string dataPath, long offset)
    {
        if (!File.Exists(dataPath)) return null;
        using var handle = File.OpenHandle(dataPath);
        var buffer = new byte[4096];
        var read = RandomAccess.Read(handle, buffer, offset);
        if (read <= 0) return null;
        var end = Array.IndexOf(buffer, (byte)'\n', 0, read);
        return Encoding.ASCII.GetString(buffer, 0, end >= 0 ? end : read);
    }

    private static Dictionary<string, string> ReadCapitals(string folder)
    {
        var capitals = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(folder, "data.noun");
        if (!File.Exists(path)) return capitals;
        foreach (var line in File.ReadLines(path))
        {
            var bar = line.IndexOf(" | ", StringComparison.Ordinal);
            if (bar < 0 || !line.Contains("capital", StringComparison.Ordinal)) continue;
            // "Lisbon 0 Lisboa 0 capital_of_Portugal 0": the synset names the country it is the capital of.
            if (Regex.Match(line[..bar], @" capital_of_([A-Za-z_]+) ") is { Success: true } named && line.Split(' ', 6) is { Length: >= 5 } words)
                capitals.TryAdd(named.Groups[1].Value.Replace('_', ' ').ToLowerInvariant(), words[4].Replace('_', ' '));
            if (CapitalGloss().Match(line[(bar + 3)..]) is not { Success: true } m) continue;
            var f = line.Split(' ', 6);
            if (f.Length < 5) continue;
            // The first word of the synset is the city's own name ("Ottawa").
            capitals.TryAdd(m.Groups[1].Value.Trim().ToLowerInvariant(), f[4].Replace('_', ' '));
        }
        return capitals;
    }
}
