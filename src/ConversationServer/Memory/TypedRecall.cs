using System.Globalization;
using System.Text.RegularExpressions;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Replies.Understanding;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Answers a question about the user by what kind of answer it wants: a name, a job, a place, a date, a field of
/// study. Chat states these in fragments ("supermarket night manager, glamorous life lol", "biscuit knocked my
/// coffee over, stupid cat"), so each kept statement is searched for a span of the asked kind, and only statements
/// that hold one compete, by meaning. The span is told back in a sentence of its own, never the raw clause.
/// </summary>
public static partial class TypedRecall
{
    public enum Kind { None, Name, Job, Place, Date, Study, Food, Person }

    [GeneratedRegex(@"\b(?:name of (?:my|our) ([a-z]+(?: [a-z]+)?)$|(?:what'?s|whats|what is|what was) (?:my|our|the) ([a-z]+(?: [a-z]+)?)(?:'s|s)? (?:name|called)|(?!(?:the|my|a|your|our|whats|what)\b)([a-z]+)(?:'s|s)? name|what (?:is|was|'s)? ?my ([a-z]+(?: [a-z]+)?) called|what did i (?:call|name) (?:my|the) ([a-z]+))\b")]
    private static partial Regex NameQuestion();

    [GeneratedRegex(@"\b(?:job|jobs|work|for a living|profession|occupation|career|what do i do)\b")]
    private static partial Regex JobQuestion();

    [GeneratedRegex(@"\b(?:study|studied|studying|degree|phd|major|majored|subject|field)\b")]
    private static partial Regex StudyQuestion();

    [GeneratedRegex(@"^(?:\w+ )*?(?:where|wheres|what (?:city|town|country|place))\b")]
    private static partial Regex PlaceQuestion();

    [GeneratedRegex(@"\b(?:when|whens|what (?:day|date|month))\b|\b(?:birthday|bday)\b")]
    private static partial Regex DateQuestion();

    // "paediatric nurse", "clinical psychologist": WordNet here holds nouns only, and these endings mark the adjectives that qualify a job.
    [GeneratedRegex(@"^[a-z]{3,}(?:ic|al|ive|ior|ous|ary|ory|ent|ant)$", RegexOptions.IgnoreCase)]
    private static partial Regex AdjectiveEnding();

    [GeneratedRegex(@"^(?:\w+ed|took|saw|got|brought|fed|found|lost|met|left|gave|made|put|let|bit|ate|threw|caught|ran|chose|drove|rode|woke|stole|kept|held|sent|spent)$", RegexOptions.IgnoreCase)]
    private static partial Regex PastVerb();

    private static readonly string[] Months = ["january", "february", "march", "april", "may", "june", "july", "august", "september", "october", "november", "december"];

    [GeneratedRegex(@"\b(?:(?:the )?(\d{1,2})(?:st|nd|rd|th)? of (january|february|march|april|june|july|august|september|october|november|december|may)|(january|february|march|april|june|july|august|september|october|november|december) (\d{1,2})(?:st|nd|rd|th)?\b|in (january|february|march|april|june|july|august|september|october|november|december))\b", RegexOptions.IgnoreCase)]
    private static partial Regex DateSpan();

    private static readonly HashSet<string> NotNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "i", "im", "i'm", "ive", "i've", "you", "your", "my", "me", "he", "she", "it", "we", "they", "his", "her", "its", "our", "their",
        "the", "a", "an", "this", "that", "these", "those", "some", "any", "so", "and", "but", "or", "lol", "haha", "omg", "ok", "okay",
        "today", "tonight", "yesterday", "tomorrow", "morning", "night", "week", "weekend", "day", "time", "lot", "bit", "thing", "stuff",
        "monday", "tuesday", "wednesday", "thursday", "friday", "saturday", "sunday", "just", "still", "again", "now", "all", "not",
        "through", "across", "into", "onto", "up", "down", "out", "off", "around", "away", "back", "over", "under", "past", "after",
        "before", "about", "with", "without", "to", "from", "in", "on", "at", "for", "of", "by", "then", "too", "very", "really",
    };

    // "night manager", "weekend barista": a time word before a job belongs to it.
    private static readonly HashSet<string> TimeWords = new(StringComparer.OrdinalIgnoreCase) { "night", "day", "morning", "weekend", "week", "time" };

    private static readonly HashSet<string> Determiners = new(StringComparer.OrdinalIgnoreCase)
    {
        "a", "an", "the", "my", "your", "his", "her", "our", "their", "its", "this", "that", "some", "any", "no", "every", "each",
        "in", "on", "at", "for", "of", "to", "with", "from", "by", "about", "over", "under", "into",
    };

    // Chat clips the names of jobs; WordNet knows them whole.
    private static readonly Dictionary<string, string> Clippings = new(StringComparer.OrdinalIgnoreCase)
    {
        ["dev"] = "developer", ["devs"] = "developer", ["admin"] = "administrator", ["prof"] = "professor", ["vet"] = "veterinarian",
        ["doc"] = "doctor", ["sub"] = "substitute", ["temp"] = "temporary worker", ["exec"] = "executive", ["rep"] = "representative",
        ["mgr"] = "manager", ["eng"] = "engineer", ["pharm"] = "pharmacist", ["physio"] = "physiotherapist",
    };

    // Kinds of people who are family or company, not what someone does for a living.
    private static readonly string[] NotJobs = ["relative", "friend", "lover", "child", "parent", "spouse", "sibling", "neighbor", "juvenile", "peer", "acquaintance", "family"];

    /// <summary>What kind of answer the question wants, and for a name the kind of thing named ("cat").</summary>
    public static (Kind Kind, string? Of) Asked(string n)
    {
        if (NameQuestion().Match(n) is { Success: true } m)
        {
            var of = new[] { m.Groups[1], m.Groups[2], m.Groups[3], m.Groups[4], m.Groups[5] }.First(g => g.Success).Value;
            of = Regex.Replace(of, @"^(?:my|the|favourite|fave|fav|little|old|new)\s+", "");
            if (of.Length > 3 && of.EndsWith('s') && !of.EndsWith("ss", StringComparison.Ordinal)) of = of[..^1];
            if (of is not ("my" or "your" or "whats" or "what" or "first" or "last" or "full" or "user")) return (Kind.Name, of);
        }
        if (StudyQuestion().IsMatch(n) && !Regex.IsMatch(n, @"\bwhere\b")) return (Kind.Study, null);
        if (JobQuestion().IsMatch(n) && !Regex.IsMatch(n, @"\b(?:where|when|for fun|free time|spare time|hobby|hobbies|weekends?|to relax)\b")) return (Kind.Job, null);
        if (Regex.IsMatch(n, @"\b(?:favou?rite|fave?|favorite|best) (?:food|dish|meal)|\bwhat (?:food|do i (?:like|love) (?:to eat|eating))\b")) return (Kind.Food, null);
        if (Regex.IsMatch(n, @"^(?:\w+ )?(?:who|whos|whose|which (?:family member|relative|friend|of my \w+))\b")) return (Kind.Person, null);
        if (PlaceQuestion().IsMatch(n)) return (Kind.Place, null);
        if (DateQuestion().IsMatch(n)) return (Kind.Date, null);
        return (Kind.None, null);
    }

    /// <summary>The span of the asked kind in one statement, as it is said back, or null when it holds none.</summary>
    public static string? Span(string statement, Kind kind, string? of, WordNetLexicon lexicon) => kind switch
    {
        Kind.Name => NameSpan(statement, of!, lexicon),
        Kind.Job => NounPhrase(statement, lexicon, IsJob),
        Kind.Study => NounPhrase(statement, lexicon, IsField),
        Kind.Place => PlaceSpan(statement, lexicon),
        Kind.Date => DateSpan().Match(statement) is { Success: true } d ? DateWords(d) : null,
        Kind.Food => FoodSpan(statement, lexicon),
        Kind.Person => PersonClause(statement, lexicon),
        _ => null,
    };

    /// <summary>
    /// The told-back answer to a question that wants an answer of a kind, from the statement that holds one and is
    /// nearest the question in meaning; null when the question wants no kind or nothing said holds one.
    /// </summary>
    public static string? Answer(string question, UserMemory memory, ISentenceMeaning meaning, WordNetLexicon lexicon)
    {
        var n = TextNormalizer.Normalize(question);
        var (kind, of) = Asked(n);
        if (kind == Kind.None || memory.Said.Count == 0) return null;
        // "when was that?" follows up what the character just said; only a name asked for by its kind ("what's the
        // hamster called?") or a question about the user is theirs to answer from memory.
        if (kind != Kind.Name && !Regex.IsMatch(n, @"\b(?:i|my|me|mine|i'm|im|our|we|family member|relative)\b")) return null;
        var found = new List<(string Statement, string Span)>();
        foreach (var said in memory.Said)
            if (Span(said, kind, of, lexicon) is { } span) found.Add((said, span));
        if (found.Count == 0) return null;
        var best = 0;
        if (found.Count > 1)
        {
            var scores = meaning.Scores(Regex.Replace(n, @"\b(?:i|me)\b", "you").Replace("my ", "your "), found.Select(f => f.Statement).ToList());
            for (var i = 1; i < scores.Length; i++) if (scores[i] > scores[best]) best = i;
        }
        return Phrase(kind, of, n, found[best].Span);
    }

    private static string Phrase(Kind kind, string? of, string n, string span)
    {
        switch (kind)
        {
            case Kind.Name:
                return $"your {of} is called {span}";
            case Kind.Job:
                return $"you work as {Article(span)} {span}";
            case Kind.Food:
                return "your favourite food is " + span;
            case Kind.Person:
                return span;
        }
        var asked = AskedAboutUser.What(n);
        // "where you grew up" → "you grew up outside Cork"; "where you're moving to" + "to Berlin" says "to" once.
        if (asked is not null && Regex.Match(asked, @"^(?:where|when|what)(?: \w+)?? (you(?:'re|'ve| were|'d)? .+|your .+)$") is { Success: true } q)
        {
            var clause = q.Groups[1].Value;
            var first = span.Split(' ')[0];
            // "where your trip to is" → "your trip is to Reykjavik".
            clause = Regex.Replace(Regex.Replace(clause, @" (?:originally|again|then)$", ""), @" (?:to|from|in|at) is$", " is");
            if (clause.EndsWith(" " + first, StringComparison.Ordinal)) clause = clause[..^(first.Length + 1)];
            // "where you're from" + "in Aberdeen" → "you're from Aberdeen"; + "near Aberdeen" → "you're from near Aberdeen".
            else if (Regex.Match(clause, @" (from|to|in|at)$") is { Success: true } trailing && kind == Kind.Place)
                span = first is "in" or "at" or "to" or "from" ? span[(first.Length + 1)..] : span;
            if (clause.StartsWith("your ", StringComparison.Ordinal) && !Regex.IsMatch(clause, @" (?:is|was|are|were)$")) clause += kind == Kind.Date ? "'s" : " is";
            return $"{clause} {span}";
        }
        return kind switch
        {
            Kind.Study => "you studied " + span,
            Kind.Date => "it's " + span,
            _ => "it was " + span,
        };
    }

    private static string Article(string phrase) => "aeiou".Contains(char.ToLowerInvariant(phrase[0])) ? "an" : "a";

    private static string DateWords(Match d)
    {
        static string Month(string m) => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(m.ToLowerInvariant());
        if (d.Groups[1].Success) return $"on the {Ordinal(d.Groups[1].Value)} of {Month(d.Groups[2].Value)}";
        if (d.Groups[3].Success) return $"on {Month(d.Groups[3].Value)} {Ordinal(d.Groups[4].Value)}";
        return "in " + Month(d.Groups[5].Value);
    }

    private static string Ordinal(string digits)
    {
        var v = int.Parse(digits, CultureInfo.InvariantCulture);
        var suffix = (v % 100) is 11 or 12 or 13 ? "th" : (v % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return v.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    private static List<string> Words(string statement) =>
        Regex.Matches(statement, @"[A-Za-z][A-Za-z'\-]*|,|\.|!|\?|;").Select(m => m.Value).ToList();

    // A name is a capitalised word inside the sentence, else a word WordNet does not know, else a bare noun with no
    // article or possessive before it ("walked pepper in the rain"); the one before the kind word comes first, since
    // an anecdote names the pet before it says what it is.
    private static string? NameSpan(string statement, string of, WordNetLexicon lexicon)
    {
        var words = Words(statement);
        var head = of.Split(' ')[^1];
        var at = words.FindIndex(w => KindWord(w, head, lexicon));
        if (at < 0) return null;
        string? best = null;
        var bestRank = int.MaxValue;
        for (var i = 0; i < words.Count; i++)
        {
            var w = words[i].TrimEnd('\'');
            if (w.Length < 2 || !char.IsLetter(w[0]) || NotNames.Contains(w) || i == at || KindWord(w, head, lexicon) || Regex.IsMatch(w, "'")) continue;
            var before = i > 0 ? words[i - 1] : "";
            // "the Muddy Boots" is a name with its article; "my coffee" is not one.
            if (Determiners.Contains(before) && !char.IsUpper(w[0])) continue;
            int quality;
            // A lower-case name stands where a bare noun can: first in the sentence, after a verb in the past, after
            // "called" or "named", after a comma; an adjective or a verb in its place ("is lucky", "dog did") is not one.
            var slot = i == 0 || i == 1 && Regex.IsMatch(words[0], "^(?:you|i|we|they)$", RegexOptions.IgnoreCase) || before == "," || before is "called" or "named" || PastVerb().IsMatch(before);
            // "you Took juniper…": a capital put on the first word after the subject given back is no name.
            var opensSentence = i == 0 || i == 1 && Regex.IsMatch(words[0], "^(?:you|i|we|they)$", RegexOptions.IgnoreCase);
            if (char.IsUpper(w[0]) && !opensSentence && !".!?".Contains(before[0])) quality = 0;
            // A verb in the past is what was done, never what is named; a short capitalised "Ted" is a name.
            else if (!slot || w.Length < 3 || Regex.IsMatch(w, @"(?:ing|ly)$")
                     || PastVerb().IsMatch(w) && (!char.IsUpper(w[0]) || w.Length > 4 || !w.EndsWith("ed", StringComparison.Ordinal))) continue;
            else if (!lexicon.IsNoun(w)) quality = 1;
            else if (!Regex.IsMatch(w, @"s$")) quality = 2;
            else continue;
            // "stupid cat", "little hamster": the lower-case word just before the kind word describes it.
            if (quality > 0 && i == at - 1) continue;
            // Inside the kind's own phrase ("my brother Tom", "a cat called Biscuit") is surest; then before it, then after.
            var distance = Math.Abs(i - at);
            var rank = quality * 100 + (distance <= 2 ? 0 : i < at ? 10 : 30) + distance;
            // A word past a clause break after the kind word belongs to another thing.
            if (i > at && words.Skip(at).Take(i - at).Any(x => x is "," or "." or "!" or "?" or ";") && quality > 0) continue;
            if (rank >= bestRank) continue;
            bestRank = rank;
            best = w;
            // "Quizteama Aguilera", "Soggy Toast": the capitalised words after it are the rest of the name.
            if (quality == 0)
                for (var j = i + 1; j < words.Count && words[j].Length > 1 && char.IsUpper(words[j][0]) && !NotNames.Contains(words[j]); j++) best += " " + words[j];
        }
        return best is null ? null : char.ToUpperInvariant(best[0]) + best[1..];
    }

    private static bool KindWord(string w, string head, WordNetLexicon lexicon)
    {
        var lw = w.ToLowerInvariant();
        if (lw == head || lw == head + "s" || lw.TrimEnd('\'') == head + "'s") return true;
        if (lw.Length < 3 || NotNames.Contains(lw)) return false;
        // "pup" is a dog and "kitten" a cat: a narrower word names the same kind.
        return lexicon.Available && lexicon.IsNoun(lw) && lexicon.Related(lw).Contains(head);
    }

    private static bool IsJob(string noun, WordNetLexicon lexicon)
    {
        var related = lexicon.Related(noun);
        return (related.Contains("worker") || related.Contains("professional") || related.Contains("skilled worker") || related.Contains("employee")
                || related.Contains("person") && (related.Contains("leader") || related.Contains("expert") || related.Contains("intellectual") || related.Contains("creator") || related.Contains("communicator")))
            && !NotJobs.Any(related.Contains);
    }

    private static bool IsField(string noun, WordNetLexicon lexicon)
    {
        var related = lexicon.Related(noun);
        return related.Contains("discipline") || related.Contains("science") || related.Contains("humanistic discipline") || related.Contains("field of study");
    }

    // The phrase ending in a noun of the wanted kind, with the nouns before it that qualify it ("supermarket night manager").
    private static string? NounPhrase(string statement, WordNetLexicon lexicon, Func<string, WordNetLexicon, bool> wanted)
    {
        if (!lexicon.Available) return null;
        var words = Words(statement);
        for (var i = 0; i < words.Count; i++)
        {
            var raw = words[i];
            var w = Clippings.TryGetValue(raw, out var whole) ? whole : raw.ToLowerInvariant();
            if (w.Length < 3 || NotNames.Contains(w) || !lexicon.IsNoun(w.Replace(' ', '_')) || !wanted(w, lexicon)) continue;
            var start = i;
            while (start > 0 && words[start - 1].Length > 2 && !Determiners.Contains(words[start - 1]) && (!NotNames.Contains(words[start - 1]) || TimeWords.Contains(words[start - 1]))
                   && char.IsLetter(words[start - 1][0]) && !Regex.IsMatch(words[start - 1], @"(?:ed|ing|ly)$|'") && (lexicon.IsNoun(words[start - 1]) || AdjectiveEnding().IsMatch(words[start - 1])) && i - start < 3)
                start--;
            var phrase = string.Join(' ', words.Skip(start).Take(i - start).Append(w));
            return phrase.ToLowerInvariant();
        }
        return null;
    }

    [GeneratedRegex(@"\b(?:could live on|live on|living on|obsessed with|addicted to|can't get enough of|cant get enough of|craving|crave|love|loves|fave food is|favourite food is|favorite food is)\s+([a-z][a-z' ]*?)(?=\s*(?:,|\.|!|;|$|\b(?:had|and|but|so|lol|tbh|honestly|every|all|three|twice)\b))", RegexOptions.IgnoreCase)]
    private static partial Regex FoodObject();

    // What they "could live on" is a food; what they love is one when WordNet says so.
    private static string? FoodSpan(string statement, WordNetLexicon lexicon)
    {
        foreach (Match m in FoodObject().Matches(statement))
        {
            var phrase = m.Groups[1].Value.Trim();
            var words = phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length is 0 or > 3 || Determiners.Contains(words[0]) || NotNames.Contains(words[0])) continue;
            var cued = Regex.IsMatch(m.Value, @"^(?:could live on|live on|living on|fave food|favou?rite food|favorite food)", RegexOptions.IgnoreCase);
            var food = lexicon.Available && lexicon.Related(words[^1]).Overlaps(["food", "dish", "foodstuff", "nutriment", "food product"]);
            if (cued || food) return phrase.ToLowerInvariant();
        }
        return null;
    }

    // "Who was I worried about?": the clause about the family member or friend, told back whole.
    private static string? PersonClause(string statement, WordNetLexicon lexicon)
    {
        if (!lexicon.Available) return null;
        foreach (var clause in Regex.Split(statement, @"\s*(?:,|;|\bbut\b|\bso\b)\s*"))
        {
            var m = Regex.Match(clause, @"\byour ([a-z]+)\b");
            if (!m.Success) continue;
            var related = lexicon.Related(m.Groups[1].Value);
            if (related.Overlaps(["relative", "friend", "lover", "spouse", "partner", "sibling", "parent", "child"]) && clause.Split(' ').Length >= 3)
                return RecallPhrasing.Tidy(clause.Trim());
        }
        return null;
    }

    private static string? PlaceSpan(string statement, WordNetLexicon lexicon)
    {
        var words = Words(statement);
        for (var i = 1; i < words.Count; i++)
        {
            var prep = words[i - 1].ToLowerInvariant();
            if (prep is not ("in" or "from" or "to" or "at" or "outside" or "near" or "around")) continue;
            var w = words[i];
            if (NotNames.Contains(w) || Months.Contains(w.ToLowerInvariant())) continue;
            var place = char.IsUpper(w[0]) && !Determiners.Contains(w)
                || lexicon.Available && lexicon.Related(w).Overlaps(["city", "country", "town", "national capital", "state", "region", "island"]);
            if (!place) continue;
            var name = char.ToUpperInvariant(w[0]) + w[1..];
            // "New York", "San Francisco": a capitalised word after it belongs to the name.
            if (i + 1 < words.Count && words[i + 1].Length > 1 && char.IsUpper(words[i + 1][0]) && !NotNames.Contains(words[i + 1])) name += " " + words[i + 1];
            return $"{prep} {name}";
        }
        return null;
    }
}
