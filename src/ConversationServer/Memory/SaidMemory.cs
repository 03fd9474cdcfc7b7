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

    [GeneratedRegex(@"^(?:hi+|hey+|hello|hiya|heya|yo|morning|evening|sup|howdy)\b[^,.!]{0,20}[,.!]+\s*", RegexOptions.IgnoreCase)]
    private static partial Regex Greeting();

    [GeneratedRegex(@"^you(?:'re| are| were| feel| felt)(?: a bit| a little| really| so| kinda| kind of| pretty| quite| super| honestly| very)* (?:scared|nervous|worried|anxious|terrified|stressed|freaked out|sad|happy|tired|exhausted|excited|upset|angry|annoyed|gutted|fine|okay|ok|buzzing)$", RegexOptions.IgnoreCase)]
    private static partial Regex BareFeeling();

    private const int MaxWords = 24;

    [GeneratedRegex(@"\b(?:you|your|yours|u|ur|youre|you're)\b|^(?:the|a|an|he|she|they|his|her|their|someone|everyone|people|it|its|it's|that|thats|that's|this|there|theres|sounds|what|wow|nice|cool|same|thanks|thank|omg|lol|haha|love that|love it|fair|true|agreed|yes|yeah|no|nah|not really)\b")]
    private static partial Regex Fragment();

    [GeneratedRegex(@"^(?:(?:so|and|ok|okay|oh|hey|um|but|wait|hmm|lol|haha|quick question|random question)\s+)*(?:what|whats|wat|who|whos|where|wheres|why|how|hows|when|whens|which|whose|do|does|did|are|is|am|have|has|can|could|would|will|should|remind me|tell me|you remember|remember when|remember what|remember my|any idea)\b(?!'t\b)")]
    private static partial Regex Asking();

    /// <summary>A question or a request to be reminded, with or without its mark: "remind me what my dog's called".</summary>
    public static bool IsAsking(string n) => Asking().IsMatch(n);

    /// <summary>Files the statements about the user in this message; returns how many.</summary>
    public static int Remember(string typed, UserMemory memory)
    {
        var kept = 0;
        // "…fixing someone elses code. junior dev problems": a short fragment finishes the sentence before it.
        var sentences = new List<string>();
        foreach (var part in Regex.Split(typed.Trim(), @"(?<=[.!?;])\s+|\n+"))
            if (sentences.Count > 0 && !sentences[^1].EndsWith('?') && !part.EndsWith('?') && part.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length < 4)
                sentences[^1] = sentences[^1].TrimEnd('.', '!', ';', ' ') + ", " + part;
            else sentences.Add(part);
        foreach (var sentence in sentences)
        {
            // "hey mia, it's me again": the greeting and the name after it tell nothing.
            var s = Greeting().Replace(sentence.Trim(), "");
            if (s.EndsWith('?') || s.Length == 0 || Regex.IsMatch(s, @"^(?:it'?s|its) (?:me|just me)\b|^i'?m back\b", RegexOptions.IgnoreCase)) continue;
            var n = TextNormalizer.Normalize(s);
            // "going to see Taylor Swift in august" means "I'm going…": the subject is put back before it is kept.
            var implied = MemoryExtractor.WithImpliedSubject(n);
            if (implied != n)
            {
                s = implied[..(implied.Length - n.Length)] + s.TrimStart();
                n = implied;
            }
            // Chat drops the "I": "supermarket night manager, glamorous life lol" is still about the one typing,
            // unless it talks to the character or has a subject of its own ("the zibbles are migrating").
            if (n.Split(' ').Length < 4 || !FirstPerson().IsMatch(n) && Fragment().IsMatch(n)) continue;
            // "could honestly live on dumplings" starts like a question but asks nothing: no one is asked anything.
            if (IsAsking(n) && !Regex.IsMatch(n, @"^(?:could|would|can|will|should|have|has|did|do)\s+(?!(?:you|u|i|we|they|he|she|it|my|your|the|a|an|this|that|there|not|no)\b)\w+")) continue;
            var analysis = UtteranceAnalyzer.Analyze(s);
            // "off to lisbon in june with my sister" reads as a goodbye by its first words, but says where they're going.
            if (analysis.Intent is Intent.Goodbye && n.Split(' ').Length <= 5) continue;
            if (analysis.Intent is Intent.Greeting or Intent.Thanks or Intent.Agree or Intent.Compliment or Intent.Sorry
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

    // A note was understood when it was said; a clause is only words. On a near tie the note is the better answer.
    private const float NoteBonus = 0.03f;

    /// <summary>
    /// The part of what the user told that answers the question best, as it is told back ("your favourite film is
    /// Spirited Away", "you've been learning the ukulele"), with its score, or null below the threshold.
    /// </summary>
    public static (string Fact, float Score)? Find(string question, UserMemory memory, ISentenceMeaning meaning, float? threshold = null)
    {
        var candidates = Candidates(memory);
        if (candidates.Count == 0) return null;
        var scores = meaning.Scores(QuestionAsStatement(question), candidates.Select(c => c.Match).ToList());
        for (var i = 0; i < scores.Length; i++) if (candidates[i].Note) scores[i] += NoteBonus;
        // "What's my favourite book?" is not answered by the favourite film, however alike the sentences are.
        if (Regex.Match(question.ToLowerInvariant(), @"\b(?:favou?rite|fave?|favorite) (\w+)") is { Success: true } asked)
            for (var i = 0; i < scores.Length; i++)
                if (Regex.Match(candidates[i].Spoken, @"^your favourite (\w+(?: \w+)?) is ") is { Success: true } told && !SameKind(asked.Groups[1].Value, told.Groups[1].Value))
                    scores[i] = float.MinValue;
        // On a tie the fuller sentence wins: "a dog, his name is Bruno" over "a dog".
        var best = 0;
        for (var i = 1; i < scores.Length; i++)
            if (scores[i] > scores[best] + 1e-4f || (Math.Abs(scores[i] - scores[best]) <= 1e-4f && candidates[i].Match.Length > candidates[best].Match.Length)) best = i;
        return scores[best] >= (threshold ?? meaning.Threshold) ? (candidates[best].Spoken, scores[best]) : null;
    }

    private static readonly string[][] Kinds =
    [
        ["film", "movie", "flick"], ["show", "series", "tv show", "programme", "program"], ["game", "video game"], ["song", "track", "tune"],
        ["book", "novel", "read"], ["band", "group", "artist", "singer", "musician"], ["colour", "color"], ["food", "dish", "meal", "snack"],
        ["animal", "pet"], ["sport", "team"], ["drink", "beverage"], ["place", "city", "country"], ["season", "time of year"],
    ];

    private static bool SameKind(string asked, string told)
    {
        string One(string w) => w.EndsWith('s') && w.Length > 3 ? w[..^1] : w;
        asked = One(asked);
        told = One(told.Split(' ')[^1]);
        return asked == told || Kinds.Any(k => k.Contains(asked) && k.Contains(told));
    }

    /// <summary>
    /// Every clause of what was said, the named slots and the notes in words ("you have a cat called Mochi"): what a
    /// question is matched against, and how each is told back.
    /// </summary>
    public static List<(string Match, string Spoken, bool Note)> Candidates(UserMemory memory)
    {
        var list = new List<(string Match, string Spoken, bool Note)>();
        foreach (var note in memory.Notes) list.Add((RecallPhrasing.Described(note), RecallPhrasing.Say(note), true));
        foreach (var said in memory.Said)
        {
            var clauses = ClauseBreak().Split(said).Select(c => c.Trim()).Where(c => c.Split(' ').Length >= 2).ToList();
            // A clause that lost its subject ("reread it every winter") keeps the one before it.
            for (var i = 0; i < clauses.Count; i++)
            {
                var c = clauses[i];
                if (!Regex.IsMatch(c, @"^(?:you|your|we|our|they|he|she|it|my)\b", RegexOptions.IgnoreCase) && i > 0) c = clauses[i - 1] + ", " + c;
                // "you're a bit scared" alone answers nothing: what it was about is in the clause before.
                if (BareFeeling().IsMatch(c)) continue;
                list.Add((c, RecallPhrasing.Tidy(c), false));
            }
            if (clauses.Count > 1) list.Add((said, RecallPhrasing.Tidy(said), false));
        }
        // The named slots with the words a question about them uses: "remind me what my job is" shares little with "you work as a midwife".
        if (memory.Job is { } job) list.Add(($"you {job}, that's your job, what you do for a living", "you " + job, true));
        if (memory.Home is { } home) list.Add(($"you live in {home}, your home, where you live", "you live in " + home, true));
        foreach (var pet in memory.Pets.Where(p => p.Name is not null))
            list.Add(($"your {pet.Kind}'s name is {pet.Name}, your pet {pet.Kind} is called {pet.Name}", $"you have a {pet.Kind} called {pet.Name}", true));
        foreach (var kind in memory.Pets.Where(p => p.Name is not null).GroupBy(p => p.Kind).Where(g => g.Count() > 1))
        {
            var names = PersonaReplyEngine.NaturalList(kind.Select(p => p.Name!).ToList());
            list.Add(($"your {kind.Key}s are called {names}, the names of your pet {kind.Key}s", $"you have {(kind.Count() == 2 ? "two" : kind.Count().ToString(System.Globalization.CultureInfo.InvariantCulture))} {kind.Key}s, {names}", true));
        }
        foreach (var d in MemoryDigest.Describe(memory, []).Where(d => !d.StartsWith("today we", StringComparison.Ordinal) && !d.StartsWith("last time", StringComparison.Ordinal)))
            list.Add((d, d, true));
        foreach (var like in memory.Likes) list.Add(("you love " + like, "you love " + like, false));
        foreach (var plan in memory.Plans) list.Add(("you're " + plan, "you're " + plan, false));
        return list.DistinctBy(c => c.Match, StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>The first clause of something said, told back: "you're allergic to peanuts".</summary>
    public static string FirstClause(string said) => ClauseBreak().Split(said).First(c => c.Trim().Length > 0).Trim();

    // "what instrument do I play?" reads closer to "you play the violin" as "you play instrument".
    private static string QuestionAsStatement(string question) => Bridged(
        Regex.Replace(Regex.Replace(question.ToLowerInvariant(), @"\b(?:do you (?:still )?(?:remember|know)|can you remember|remember|again|do you|tell me|remind me(?: of| about)?|what did i (?:say|tell you|mention)(?: that)?|what was it i said|i (?:told|tell) you(?: about)?|i (?:mentioned|said)(?: something about)?|did i (?:tell you|mention|say)(?: about)?|what was (?:it|that)|what were they|what's it called)\b", " "),
            @"\b(?:i|me)\b", "you").Replace(" my ", " your ").Replace("my ", "your ").Trim(' ', '?', ','));

    // "What can't I eat?" is answered by an allergy, which shares neither a word nor much of an embedding with it.
    private static string Bridged(string statement) =>
        Regex.IsMatch(statement, @"\b(?:can'?t|cannot|can not|shouldn'?t|mustn'?t|not allowed to) (?:eat|drink|have|touch)\b|\bintoleran|\bavoid (?:eating|having|drinking)\b|\bkeep away from\b")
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
