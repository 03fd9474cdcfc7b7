using System.Text.RegularExpressions;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Replies.Understanding;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Keeps what the user says about themselves in their own words, and finds the part that answers a question
/// about them by meaning, whatever the wording: "what instrument do I play?" finds "you play the violin".
/// Only statements about the user are kept: no questions, greetings, thanks, laughs or bare feelings.
/// </summary>
public static partial class SaidMemory
{
    [GeneratedRegex(@"\b(?:i|i'm|im|i've|ive|i'd|i'll|my|mine|me|we|we're|our)\b")]
    private static partial Regex FirstPerson();

    [GeneratedRegex(@"^(?:oh|and|so|also|well|btw|anyway|honestly|lol|haha|ok|okay|yeah|guess what|fun fact)\b[, ]*", RegexOptions.IgnoreCase)]
    private static partial Regex Filler();

    [GeneratedRegex(@"\s*(?:,|;|\s-\s|\bso\b(?= (?:it|i|that|we))|\bbut\b|\band (?=i |i'm |my |we ))\s*")]
    private static partial Regex ClauseBreak();

    private const int MaxWords = 24;

    /// <summary>Files the statements about the user in this message; returns how many.</summary>
    public static int Remember(string typed, UserMemory memory)
    {
        var kept = 0;
        foreach (var sentence in Regex.Split(typed.Trim(), @"(?<=[.!?;])\s+|\n+"))
        {
            var s = sentence.Trim();
            if (s.EndsWith('?') || s.Length == 0) continue;
            var n = TextNormalizer.Normalize(s);
            if (!FirstPerson().IsMatch(n) || n.Split(' ').Length < 4) continue;
            if (Regex.IsMatch(n, @"^(?:do|does|did|are|is|have|has|can|could|would|what|who|where|why|how|when|which)\b")) continue;
            var analysis = UtteranceAnalyzer.Analyze(s);
            if (analysis.Intent is Intent.Greeting or Intent.Goodbye or Intent.Thanks or Intent.Agree or Intent.Compliment or Intent.Sorry
                or Intent.Repeat or Intent.Remember or Intent.AskMemory or Intent.AskMyName) continue;
            var mood = MoodReader.Read(n, s);
            if (mood is Mood.UserJoke or Mood.Laugh or Mood.Ack or Mood.Hmm) continue;
            // "I'm so tired" is a mood, kept as one; a fact has more to it than the feeling.
            if (analysis.Intent is Intent.FeelingBad or Intent.FeelingGood && n.Split(' ').Length < 7) continue;
            var clean = s.TrimEnd('.', '!', ' ');
            // "oh and so I…": every filler in front goes.
            for (var before = ""; before != clean;) { before = clean; clean = Filler().Replace(clean, "").Trim(); }
            var words = clean.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(MaxWords).ToList();
            // "…allergic to cats lol": the laugh is no part of the fact.
            while (words.Count > 0 && words[^1].TrimEnd('!', '.', ',').ToLowerInvariant() is "lol" or "haha" or "tbh" or "btw" or "lmao" or "honestly" or "though" or "actually")
                words.RemoveAt(words.Count - 1);
            if (words.Count < 3) continue;
            var said = Regex.Replace(Reflect(string.Join(" ", words)), @"\byou was\b", "you were");
            memory.Said.RemoveAll(x => string.Equals(x, said, StringComparison.OrdinalIgnoreCase));
            memory.Said.Add(said);
            if (memory.Said.Count > UserMemory.SaidCap) memory.Said.RemoveRange(0, memory.Said.Count - UserMemory.SaidCap);
            kept++;
        }
        return kept;
    }

    /// <summary>The part of what the user told that answers the question best, with its score, or null below the threshold.</summary>
    public static (string Fact, float Score)? Find(string question, UserMemory memory, ISentenceMeaning meaning, float? threshold = null)
    {
        var candidates = Candidates(memory);
        if (candidates.Count == 0) return null;
        var scores = meaning.Scores(QuestionAsStatement(question), candidates);
        // On a tie the fuller sentence wins: "a dog, his name is Bruno" over "a dog".
        var best = 0;
        for (var i = 1; i < scores.Length; i++)
            if (scores[i] > scores[best] + 1e-4f || (Math.Abs(scores[i] - scores[best]) <= 1e-4f && candidates[i].Length > candidates[best].Length)) best = i;
        return scores[best] >= (threshold ?? meaning.Threshold) ? (candidates[best], scores[best]) : null;
    }

    /// <summary>Every clause of what was said, and the named slots in words ("you have a cat called Mochi").</summary>
    public static List<string> Candidates(UserMemory memory)
    {
        var list = new List<string>();
        foreach (var said in memory.Said)
        {
            var clauses = ClauseBreak().Split(said).Select(c => c.Trim()).Where(c => c.Split(' ').Length >= 2).ToList();
            // A clause that lost its subject ("reread it every winter") keeps the one before it.
            for (var i = 0; i < clauses.Count; i++)
            {
                var c = clauses[i];
                if (!Regex.IsMatch(c, @"^(?:you|your|we|our|they|he|she|it|my)\b", RegexOptions.IgnoreCase) && i > 0) c = clauses[i - 1] + ", " + c;
                list.Add(c);
            }
            if (clauses.Count > 1) list.Add(said);
        }
        list.AddRange(MemoryDigest.Describe(memory, []).Where(d => !d.StartsWith("today we", StringComparison.Ordinal) && !d.StartsWith("last time", StringComparison.Ordinal)));
        foreach (var like in memory.Likes) list.Add("you love " + like);
        foreach (var plan in memory.Plans) list.Add("you're " + plan);
        return list.Distinct(StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>The first clause of something said, told back: "you're allergic to peanuts".</summary>
    public static string FirstClause(string said) => ClauseBreak().Split(said).First(c => c.Trim().Length > 0).Trim();

    // "what instrument do I play?" reads closer to "you play the violin" as "you play instrument".
    private static string QuestionAsStatement(string question) => Bridged(
        Regex.Replace(Regex.Replace(question.ToLowerInvariant(), @"\b(?:do you (?:still )?(?:remember|know)|can you remember|remember|again|do you|tell me|what did i (?:say|tell you|mention)(?: that)?|what was it i said)\b", " "),
            @"\b(?:i|me)\b", "you").Replace(" my ", " your ").Replace("my ", "your ").Trim(' ', '?', ','));

    // "What can't I eat?" is answered by an allergy, which shares neither a word nor much of an embedding with it.
    private static string Bridged(string statement) =>
        Regex.IsMatch(statement, @"\b(?:can'?t|cannot|can not|shouldn'?t|mustn'?t|not allowed to) (?:eat|drink|have|touch)\b|\bintoleran")
            ? "you're allergic to " + statement : statement;

    private static string Reflect(string phrase) => string.Join(' ', phrase.Split(' ').Select(w =>
    {
        var core = w.TrimEnd(',', ';', ':', '!', '.');
        var tail = w[core.Length..];
        var lower = core.ToLowerInvariant().Replace('\u2019', '\'');
        var reflected = lower switch
        {
            "i" => "you", "me" => "you", "my" => "your", "mine" => "yours", "myself" => "yourself", "i'm" or "im" => "you're",
            "i've" or "ive" => "you've", "i'd" => "you'd", "i'll" => "you'll", "am" => "are", "was" when false => "were",
            _ => null,
        };
        return (reflected ?? core) + tail;
    }));
}
