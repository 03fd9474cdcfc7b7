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

    private readonly ConcurrentDictionary<string, string?> _glosses = new(StringComparer.Ordinal);
    private readonly Lazy<Dictionary<string, string>> _capitals = new(() => ReadCapitals(folder));

    public static WordNetGlossary Shared => SharedGlossary.Value;

    [GeneratedRegex(@"^(?:the )?(?:national )?capital (?:and largest city )?of (?:the )?([A-Z][A-Za-z ]+?)\s*(?:[;,(]|$)")]
    private static partial Regex CapitalGloss();

    /// <summary>The first sense's gloss without its examples ("lasting a very short time"), or null.</summary>
    public string? Gloss(string word) => _glosses.GetOrAdd(word.ToLowerInvariant(), w =>
    {
        foreach (var pos in new[] { "noun", "adj", "verb", "adv" })
        {
            var offset = FirstOffset(Path.Combine(folder, "index." + pos), w);
            if (offset is null) continue;
            var line = ReadLineAt(Path.Combine(folder, "data." + pos), offset.Value);
            var bar = line?.IndexOf(" | ", StringComparison.Ordinal) ?? -1;
            if (bar < 0) continue;
            var gloss = line![(bar + 3)..];
            var cut = gloss.IndexOf("; \"", StringComparison.Ordinal);
            if (cut >= 0) gloss = gloss[..cut];
            return gloss.Trim().TrimEnd(';').Trim();
        }
        return null;
    });

    /// <summary>The capital of the country named, as WordNet spells it, or null.</summary>
    public string? CapitalOf(string country) => _capitals.Value.GetValueOrDefault(country.Trim().ToLowerInvariant());

    private static long? FirstOffset(string indexPath, string word)
    {
        if (!File.Exists(indexPath)) return null;
        var key = word.Replace(' ', '_') + " ";
        foreach (var line in File.ReadLines(indexPath))
        {
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // lemma pos synset_cnt p_cnt [ptr_symbol...] sense_cnt tagsense_cnt synset_offset...
            if (f.Length < 6 || !int.TryParse(f[3], CultureInfo.InvariantCulture, out var pointers)) return null;
            var first = 4 + pointers + 2;
            return first < f.Length && long.TryParse(f[first], CultureInfo.InvariantCulture, out var offset) ? offset : null;
        }
        return null;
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
