using System.Globalization;
using System.Text;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// A small trigram language model of this app's world (the characters' names, the room's objects, the
/// actions and everyday companion phrases), written as ARPA text for the decoder to interpolate with its
/// general model. Absolute discounting with back-off: seen n-grams give up a fixed share of their count to
/// the shorter history, so phrasings the corpus never had still get the general model's say.
/// </summary>
public static class DomainLanguageModel
{
    private const double Discount = 0.5;

    /// <summary>ARPA text for <paramref name="sentences"/>; words the dictionary lacks split a sentence (they cannot be spoken to the decoder).</summary>
    public static string BuildArpa(IEnumerable<string> sentences, IReadOnlySet<string> dictionary)
    {
        var uni = new Dictionary<string, int>(StringComparer.Ordinal);
        var bi = new Dictionary<(string, string), int>();
        var tri = new Dictionary<(string, string, string), int>();
        foreach (var sentence in sentences)
        {
            foreach (var run in Runs(PhraseGrammar.Normalise(sentence ?? ""), dictionary))
            {
                var words = new List<string>(run.Count + 2) { "<s>" };
                words.AddRange(run);
                words.Add("</s>");
                for (var i = 0; i < words.Count; i++)
                {
                    Bump(uni, words[i]);
                    if (i >= 1) Bump(bi, (words[i - 1], words[i]));
                    if (i >= 2) Bump(tri, (words[i - 2], words[i - 1], words[i]));
                }
            }
        }
        if (uni.Count <= 2) throw new ArgumentException("the corpus has no word the dictionary knows", nameof(sentences));

        // Unigrams: counts with a little added to each, so every word keeps some probability; <s> is never predicted.
        var total = uni.Where(p => p.Key != "<s>").Sum(p => p.Value + 0.5);
        var p1 = uni.ToDictionary(p => p.Key, p => p.Key == "<s>" ? 0 : (p.Value + 0.5) / total, StringComparer.Ordinal);

        var biByHistory = bi.GroupBy(p => p.Key.Item1).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var p2 = new Dictionary<(string, string), double>();
        var bow1 = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (h, list) in biByHistory)
        {
            double count = list.Sum(p => p.Value), seenLower = 0;
            foreach (var (key, c) in list)
            {
                p2[key] = (c - Discount) / count;
                seenLower += p1[key.Item2];
            }
            bow1[h] = Discount * list.Count / count / Math.Max(1e-9, 1 - seenLower);
        }

        double P2(string v, string w) =>
            p2.TryGetValue((v, w), out var p) ? p : (bow1.TryGetValue(v, out var b) ? b : 1) * p1[w];

        var triByHistory = tri.GroupBy(p => (p.Key.Item1, p.Key.Item2)).ToDictionary(g => g.Key, g => g.ToList());
        var p3 = new Dictionary<(string, string, string), double>();
        var bow2 = new Dictionary<(string, string), double>();
        foreach (var (h, list) in triByHistory)
        {
            double count = list.Sum(p => p.Value), seenLower = 0;
            foreach (var (key, c) in list)
            {
                p3[key] = (c - Discount) / count;
                seenLower += P2(key.Item2, key.Item3);
            }
            bow2[h] = Discount * list.Count / count / Math.Max(1e-9, 1 - seenLower);
        }

        var sb = new StringBuilder();
        sb.Append("\\data\\\n");
        sb.Append("ngram 1=").Append(p1.Count).Append('\n');
        sb.Append("ngram 2=").Append(p2.Count).Append('\n');
        sb.Append("ngram 3=").Append(p3.Count).Append("\n\n\\1-grams:\n");
        foreach (var (w, p) in p1.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append(w == "<s>" ? "-99" : Log(p)).Append('\t').Append(w);
            if (bow1.TryGetValue(w, out var b)) sb.Append('\t').Append(Log(b));
            sb.Append('\n');
        }
        sb.Append("\n\\2-grams:\n");
        foreach (var ((v, w), p) in p2.OrderBy(p => p.Key.Item1, StringComparer.Ordinal).ThenBy(p => p.Key.Item2, StringComparer.Ordinal))
        {
            sb.Append(Log(p)).Append('\t').Append(v).Append(' ').Append(w);
            if (bow2.TryGetValue((v, w), out var b)) sb.Append('\t').Append(Log(b));
            sb.Append('\n');
        }
        sb.Append("\n\\3-grams:\n");
        foreach (var ((u, v, w), p) in p3.OrderBy(p => p.Key.Item1, StringComparer.Ordinal).ThenBy(p => p.Key.Item2, StringComparer.Ordinal)
                     .ThenBy(p => p.Key.Item3, StringComparer.Ordinal))
            sb.Append(Log(p)).Append('\t').Append(u).Append(' ').Append(v).Append(' ').Append(w).Append('\n');
        sb.Append("\n\\end\\\n");
        return sb.ToString();
    }

    private static IEnumerable<List<string>> Runs(string normalised, IReadOnlySet<string> dictionary)
    {
        var run = new List<string>();
        foreach (var word in normalised.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (dictionary.Contains(word))
            {
                run.Add(word);
                continue;
            }
            if (run.Count > 0) yield return run;
            run = [];
        }
        if (run.Count > 0) yield return run;
    }

    private static void Bump<T>(Dictionary<T, int> counts, T key) where T : notnull =>
        counts[key] = counts.TryGetValue(key, out var c) ? c + 1 : 1;

    private static string Log(double p) => Math.Log10(Math.Max(p, 1e-30)).ToString("0.000000", CultureInfo.InvariantCulture);
}
