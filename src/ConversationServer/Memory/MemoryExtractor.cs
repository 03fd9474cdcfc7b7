using System.Globalization;
using System.Text.RegularExpressions;
using Orbisvale.ConversationServer.Replies;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Picks facts about the user's life out of what they say ("I have a cat called Pepper", "I work as a
/// nurse", "my sister Maya is visiting tomorrow") and files them in their memory. Questions are never
/// read as facts.
/// </summary>
public static partial class MemoryExtractor
{
    /// <summary>
    /// These constants are pasted into capture groups below, and the code reads groups by number. A
    /// capturing group inside them would shift those numbers.
    /// </summary>
    private const string Pets = ConversationCues.Pets;
    private const string Relations = ConversationCues.Relations;

    [GeneratedRegex(@"\b(?:i have|i've got|i have got|i got|we have|we've got|i (?:finally |just |recently )?adopted|we (?:finally |just |recently )?adopted|i own)(?: a| an| one| my)?(?: little| old| new| young| big| tiny| fluffy| lovely| cute| rescue| black| white| ginger| grey| gray| brown)* (" + Pets + @")(?:,)?(?: (?:called|named|whose name is|by the name of|(?:and )?(?:his|her|its|their) name is|(?:and )?(?:he|she|it)(?:'s| is) called) ([a-z][a-z'-]*))?")]
    private static partial Regex HavePet();

    [GeneratedRegex(@"\b(?:i|we)(?: have| ?'ve got| have got| got| own| ?'ve)? (?:two|three|four|2|3|4|a couple of|a pair of)(?: little| old| young| rescue| lovely| cute| crazy)? (cats|dogs|rabbits|bunnies|hamsters|guinea pigs|birds|budgies|fish|kittens|puppies|rats|ferrets|tortoises|horses)(?: (?:called|named))? ([a-z][a-z'-]*) and ([a-z][a-z'-]*)")]
    private static partial Regex HavePets();

    /// <summary>
    /// Group 1 is the relation, groups 2 and 3 up to two names. Since "called" is optional, group 2
    /// can also catch an ordinary word ("i have a sister who..."), which PersonName has to reject.
    /// </summary>
    [GeneratedRegex(@"\bi(?: have| ?'ve got| have got| got)(?: a| an| one| two| three| four| five| \d+)?(?: little| young| grown up| teenage| small)? (kids?|children|child|sons?|daughters?|brothers?|sisters?|twins)(?: (?:called|named))?(?: ([a-z][a-z'-]*))?(?: and ([a-z][a-z'-]*))?")]
    private static partial Regex HaveFamily();

    /// <summary>
    /// Group 2 is whatever word follows, name or not. The bare space must stay the last separator,
    /// or "my dog is called rex" would yield "is".
    /// </summary>
    [GeneratedRegex(@"\bmy (" + Pets + @")(?:'s name is |'s called | is called | is named | s name is |s name is |, | )([a-z][a-z'-]*)")]
    private static partial Regex MyPetIs();

    /// <summary>
    /// Group 1 is the relation, group 2 the next word, group 3 the remainder: "my sister maya is
    /// visiting" gives "sister", "maya" and " is visiting".
    /// </summary>
    [GeneratedRegex(@"\bmy (" + Relations + @")(?: ([a-z][a-z'-]*))?\b(.*)$")]
    private static partial Regex MyPerson();

    /// <summary>
    /// The group keeps its preposition ("as a nurse", "from home"), so that "work " can simply be
    /// put in front.
    /// </summary>
    [GeneratedRegex(@"\bi (?:work|am working|'m working|have been working|'ve been working) (as (?:a |an )?.+|at .+|in .+|for .+|from home|nights|shifts)$")]
    private static partial Regex WorkAs();

    [GeneratedRegex(@"\bi (teach|tutor|coach|lecture) ([a-z0-9][a-z0-9' ]+)$")]
    private static partial Regex ITeach();

    /// <summary>
    /// Anchored at the start and deliberately broad: it matches "i'm a bit tired" as well, so a
    /// match counts only once IsJob accepts it.
    /// </summary>
    [GeneratedRegex(@"^(?:well |so |and |also |oh )?(?:i'?m|i am) (?:a|an) (.+)$")]
    private static partial Regex IAmA();

    [GeneratedRegex(@"\bmy job is (?:(?:being )?(?:a |an ))?(.+)$")]
    private static partial Regex MyJob();

    [GeneratedRegex(@"\b(?:i|we) (?:live|'m living|am living|'re living|are living|moved|just moved|recently moved|finally moved)(?: to| in| into| near| by| outside| just outside)? ([a-z][a-z' ]+)$")]
    private static partial Regex LiveIn();

    /// <summary>
    /// Each alternative has its own group, so only one is filled by a match.
    /// </summary>
    [GeneratedRegex(@"\bi'?m from ([a-z][a-z' ]+)$|\bi am from ([a-z][a-z' ]+)$|\bi grew up in ([a-z][a-z' ]+)$")]
    private static partial Regex ComeFrom();

    /// <summary>
    /// The optional "a trip to" part is skipped, so "i just got back from a trip to japan" captures
    /// "japan".
    /// </summary>
    [GeneratedRegex(@"\b(?:i just got back from|i got back from|i'?m back from|i came back from|i went to|i visited|i was in|i've been to|i have been to|i flew to)(?: a)?(?: (?:trip|holiday|vacation|weekend|week|visit) (?:to|in))? ([a-z][a-z' ]+)$")]
    private static partial Regex Trip();

    [GeneratedRegex(@"\b(?:i'?m|i am|we'?re|we are) (?:planning|hoping|going|heading|about|getting ready|trying|training|preparing) (?:to|for) (.+)$|\bi (?:plan|want|hope|intend|need) to (.+)$|\bi'?m (?:gonna|going to) (.+)$|\bi will (.+)$|\bi'll (.+)$|\bmy plan is to (.+)$|\b(?:i'?m|i am|we'?re|we are) going (\w+ing\b.*)$|\bi'?m thinking (?:of|about) (\w+ing\b.*)$")]
    private static partial Regex Plan();

    // Words after "I'm a" that are no job: "I'm a bit tired", "I'm a fan of jazz".
    private static readonly HashSet<string> NotJobs = new(StringComparer.Ordinal)
    {
        "bit", "little", "lot", "fan", "mess", "wreck", "fool", "person", "morning", "night", "human", "big", "huge",
        "good", "bad", "terrible", "great", "real", "total", "complete", "natural", "quick", "slow", "new", "proud",
    };

    // Jobs that WordNet files under odd senses, or that are too common to leave to it.
    private static readonly HashSet<string> Jobs = new(StringComparer.Ordinal)
    {
        "nurse", "teacher", "student", "doctor", "developer", "programmer", "engineer", "designer", "writer", "chef",
        "cook", "waiter", "waitress", "barista", "artist", "musician", "lawyer", "accountant", "cleaner", "driver",
        "pilot", "farmer", "builder", "plumber", "electrician", "carpenter", "scientist", "researcher", "librarian",
        "vet", "dentist", "pharmacist", "paramedic", "firefighter", "police officer", "soldier", "baker", "gardener",
        "photographer", "journalist", "editor", "manager", "cashier", "receptionist", "mechanic", "tester", "streamer",
        "translator", "therapist", "social worker", "carer", "caregiver", "surgeon", "architect", "painter", "actor",
        "singer", "dancer", "coach", "trainer", "tutor", "professor", "lecturer", "consultant", "analyst", "clerk",
    };

    private static readonly HashSet<string> NotNames = new(StringComparer.Ordinal)
    {
        "and", "but", "is", "was", "has", "who", "that", "which", "he", "she", "it", "they", "i", "we", "you", "the", "a",
        "an", "so", "too", "also", "just", "called", "named", "keeps", "always", "never", "really", "says", "said", "will",
        "would", "can", "could", "got", "gets", "had", "did", "does", "do", "loves", "likes", "hates", "thinks", "at",
        "in", "on", "with", "of", "for", "to", "from", "are", "were", "be", "been", "again", "today", "tomorrow",
        "yesterday", "now", "lately", "recently", "still", "isn't", "wasn't", "won't", "can't", "doesn't", "didn't",
        "s", "and", "or", "if", "because", "as", "when", "while", "what", "my", "your", "our", "their", "his", "her",
        "tonight", "soon", "later", "someday", "sometime", "next", "last", "this", "every", "getting", "going", "coming",
    };

    /// <summary>Files what the text tells about the user; returns what was new, in the order said.</summary>
    public static IReadOnlyList<LearnedFact> Learn(string text, UserMemory memory, WordNetLexicon? lexicon = null)
    {
        var learned = new List<LearnedFact>();
        foreach (var sentence in Regex.Split(text, @"(?<=[.!?;])\s+|\n+"))
        {
            var n = TextNormalizer.Normalize(sentence);
            if (n.Length == 0 || sentence.TrimEnd().EndsWith('?') || ConversationCues.MemoryQuestion(n) is not null) continue;
            // "Do you have a cat?" is no news about the user, nor is a question without its mark.
            if (SaidMemory.IsAsking(n)) continue;
            var implied = WithImpliedSubject(n);
            // "born on the 2nd of august": what is noted is read with the "I" it leaves out.
            var told = implied.Length > n.Length ? implied[..(implied.Length - n.Length)] + sentence.TrimStart() : sentence;
            n = implied;
            LearnSentence(sentence, n, memory, lexicon, learned);
            foreach (var note in NoteExtractor.Learn(told, memory, lexicon))
            {
                // Favourites are answered as likes, dreads and hopes by their mood; the rest is acknowledged for what it is.
                switch (note.Kind)
                {
                    case "allergy":
                        learned.Add(Fact("allergy", ("what", note.Value), ("how", note.Detail)));
                        break;
                    case "birthday":
                        var day = (char.IsDigit(note.Value[0]) ? "the " : "") + note.Value;
                        learned.Add(Fact("birthday", ("day", day), ("date", (day.StartsWith("the ", StringComparison.Ordinal) || char.IsLetter(day[0]) && char.IsDigit(day[^1]) ? "on " : "in ") + day)));
                        break;
                    case "instrument":
                        learned.Add(Fact("instrument", ("fact", RecallPhrasing.Say(note))));
                        break;
                    case "move":
                        learned.Add(Fact("move", ("place", note.Value)));
                        break;
                }
            }
        }
        return learned;
    }

    private static void LearnSentence(string sentence, string n, UserMemory memory, WordNetLexicon? lexicon, List<LearnedFact> learned)
    {
        // "…at the hospital, I'm a nurse so it's been long": "I'm a …" starts a clause of its own wherever it stands, as does
        // what follows a comma with a subject of its own ("i work in IT support, it's fine i guess").
        var pieces = Regex.Split(sentence, @",\s*(?=(?:i|i'm|im|i've|it's|its|it|she's|he's|she|he|we|we're|they|they're|but|and|so|lol|haha|which|that's|thats)\b)", RegexOptions.IgnoreCase)
            .Select(p => WithImpliedSubject(TextNormalizer.Normalize(p))).Where(p => p.Length > 0);
        var clauses = pieces.SelectMany(piece => Regex.Split(piece, @"\b(?:and|but|because|so) (?=i |i'm |my |we )|(?<=\w) (?=i'?m (?:a|an) )")).Select(c => c.Trim()).Where(c => c.Length > 0).ToList();
        foreach (var clause in clauses)
        {
            // "we've got two cats, Pickle and Mango": each by name.
            if (HavePets().Match(clause) is { Success: true } several
                && PersonName(several.Groups[2].Value, sentence) is { } firstName && PersonName(several.Groups[3].Value, sentence) is { } secondName)
            {
                var plural = several.Groups[1].Value;
                var kind = Kind(plural switch { "puppies" => "puppy", "bunnies" => "bunny", "fish" => "fish", _ => plural.TrimEnd('s') });
                memory.AddPet(new UserPet(kind, firstName));
                memory.AddPet(new UserPet(kind, secondName));
                learned.Add(Fact("pet", ("petKind", kind), ("pet", firstName + " and " + secondName)));
                continue;
            }
            if (HavePet().Match(clause) is { Success: true } hp)
            {
                var name = hp.Groups[2].Success ? PetName(hp.Groups[2].Value) : null;
                var kind = Kind(hp.Groups[1].Value);
                if (memory.FindPet(kind) is { Name: { } known } && name is null) name = known;
                memory.AddPet(new UserPet(kind, name));
                learned.Add(Fact("pet", ("petKind", kind), ("pet", name)));
                continue;
            }
            if (HaveFamily().Match(clause) is { Success: true } family)
            {
                var relation = family.Groups[1].Value switch
                {
                    "kid" or "kids" or "child" or "children" or "twins" => "kids",
                    var r => r.TrimEnd('s'),
                };
                var names = new[] { family.Groups[2], family.Groups[3] }.Where(g => g.Success)
                    .Select(g => PersonName(g.Value, sentence)).OfType<string>().ToList();
                var name = names.Count == 0 ? null : string.Join(" and ", names);
                memory.AddPerson(new UserPerson(relation, name, Reflect(ClauseOf(sentence, relation))));
                learned.Add(Fact("person", ("relation", relation), ("person", name)));
                continue;
            }
            if (MyPetIs().Match(clause) is { Success: true } mp && (PersonName(mp.Groups[2].Value, sentence) ?? NamedByWhatItDid(clause, mp)) is { } petName)
            {
                var kind = Kind(mp.Groups[1].Value);
                var isNew = memory.Pets.All(p => !string.Equals(p.Name, petName, StringComparison.OrdinalIgnoreCase));
                memory.AddPet(new UserPet(kind, petName));
                if (isNew) learned.Add(Fact("pet", ("petKind", kind), ("pet", petName)));
                continue;
            }
            if (MyPerson().Match(clause) is { Success: true } person && !clause.StartsWith("i love my", StringComparison.Ordinal))
            {
                var relation = person.Groups[1].Value;
                var name = person.Groups[2].Success ? PersonName(person.Groups[2].Value, sentence) : null;
                var rest = person.Groups[3].Value.Trim();
                if (name is null && person.Groups[2].Success) rest = (person.Groups[2].Value + " " + rest).Trim();
                // The whole clause, told back: "you're worried about your mum, she's been ill".
                var note = rest.Length > 0 || clause.IndexOf("my " + relation, StringComparison.Ordinal) > 0
                    ? Reflect(ClauseOf(sentence, relation)) : null;
                if (name is not null && note is not null) note = Regex.Replace(note, $@"\b{Regex.Escape(name.ToLowerInvariant())}\b", name);
                memory.AddPerson(new UserPerson(relation, name, note));
                learned.Add(Fact("person", ("relation", relation), ("person", name), ("note", note)));
                continue;
            }
            if (WorkAs().Match(clause) is { Success: true } work)
            {
                var job = Typed("work " + Trim(work.Groups[1].Value), sentence);
                memory.Job = job;
                learned.Add(Fact("job", ("job", job)));
                continue;
            }
            // "I teach year 5": the work is the teaching.
            if (ITeach().Match(clause) is { Success: true } teach)
            {
                var job = teach.Groups[1].Value + " " + Trim(teach.Groups[2].Value);
                memory.Job = job;
                learned.Add(Fact("job", ("job", job)));
                continue;
            }
            if (MyJob().Match(clause) is { Success: true } mj)
            {
                var job = "work as " + Article(Trim(mj.Groups[1].Value));
                memory.Job = job;
                learned.Add(Fact("job", ("job", job)));
                continue;
            }
            // "a nurse so it's been a long one": the job ends where the clause goes on.
            if (IAmA().Match(clause) is { Success: true } ia && Regex.Split(ia.Groups[1].Value, @"\b(?:so|and|but|because|which|lol|haha|the|my|this|it|its|it's|our|their)\b")[0].Trim() is { Length: > 0 } jobWords
                && IsJob(jobWords, lexicon))
            {
                var job = Typed("work as " + Article(Trim(jobWords)), sentence);
                memory.Job = job;
                learned.Add(Fact("job", ("job", job)));
                continue;
            }
            if (LiveIn().Match(clause) is { Success: true } live)
            {
                // "a tiny flat in Manchester": the town, not the flat.
                var raw = live.Groups[1].Value;
                if (Regex.Match(raw, @"^(?:a|an|the|my|our)\b.*?\b(?:in|near|outside|by) (.+)$") is { Success: true } within) raw = within.Groups[1].Value;
                var place = Place(raw, sentence);
                memory.Home = place;
                learned.Add(Fact("home", ("place", place)));
                continue;
            }
            if (ComeFrom().Match(clause) is { Success: true } from)
            {
                var raw = from.Groups[1].Success && from.Groups[1].Length > 0 ? from.Groups[1].Value
                    : from.Groups[2].Success && from.Groups[2].Length > 0 ? from.Groups[2].Value : from.Groups[3].Value;
                var place = Place(raw, sentence);
                memory.Origin = place;
                learned.Add(Fact("origin", ("place", place)));
                continue;
            }
            if (Trip().Match(clause) is { Success: true } trip)
            {
                var place = Place(trip.Groups[1].Value, sentence);
                UserMemory.Add(memory.Places, place);
                learned.Add(Fact("trip", ("place", place)));
                continue;
            }
            if (Plan().Match(clause) is { Success: true } plan)
            {
                var what = "";
                for (var i = 1; i < plan.Groups.Count; i++) if (plan.Groups[i].Success && plan.Groups[i].Length > 0) what = plan.Groups[i].Value;
                what = Reflect(Trim(what));
                // "I'm going to bed" or "I'll try" are no plans worth remembering.
                if (what.Split(' ').Length >= 2
                    && !Regex.IsMatch(what, @"^(?:go to (?:bed|sleep)|try|be|see(?= (?:what|how|if|whether|you|about)\b|$)|think|sleep|have to go|leave|miss|never|always|probably|let|have|need|call|text|tell|do it|get back|talk)\b"))
                {
                    var planText = Regex.IsMatch(clause, @"\bthinking (?:of|about)\b") ? "thinking of " + what
                        : Regex.IsMatch(what, @"^\w+ing\b") ? "going " + what
                        : Regex.IsMatch(clause, @"\b(?:planning|hoping|training|preparing|getting ready)\b")
                        ? Regex.Match(clause, @"\b(planning|hoping|training|preparing|getting ready)\b").Value + " to " + what : "going to " + what;
                    planText = Typed(planText.Replace("training to for ", "training for ").Replace("preparing to for ", "preparing for "), sentence);
                    UserMemory.Add(memory.Plans, planText);
                    learned.Add(Fact("plan", ("plan", planText)));
                }
            }
        }
    }

    // "my dog biscuit chewed through my charger": a word that does something is the pet's name, even one English has.
    [GeneratedRegex(@"^(?:\w+ed|is|was|has|had|keeps|kept|just|always|never|loves|likes|hates|ate|eats|got|gets|ran|runs|stole|bit|broke|threw|sat|slept|sleeps|woke|won't|wont|can't|cant|does|did|went|goes|made|makes|refuses|refused|follows|followed)$")]
    private static partial Regex DoingWord();

    private static string? NamedByWhatItDid(string clause, Match pet)
    {
        var after = clause[(pet.Index + pet.Length)..].Trim().Split(' ', 2)[0];
        var word = pet.Groups[2].Value;
        return DoingWord().IsMatch(after) && !DoingWord().IsMatch(word) && !NotNames.Contains(word) && word.Length >= 2 && !word.EndsWith("ing", StringComparison.Ordinal)
            ? CultureInfo.InvariantCulture.TextInfo.ToTitleCase(word) : null;
    }

    /// <summary>"going to see Taylor Swift in august", "got a little hamster": chat leaves out the "I" it means.</summary>
    internal static string WithImpliedSubject(string n)
    {
        if (Regex.IsMatch(n, @"^(?:been|just been|finally been)\b")) return "i've " + n;
        if (Regex.IsMatch(n, @"^born\b")) return "i was " + n;
        if (Regex.IsMatch(n, @"^(?:can't|cant|cannot|don't|dont|love|hate|need|really love|really hate)\b")) return "i " + n;
        if (Regex.IsMatch(n, @"^(?:going|gonna|heading|off to|planning|thinking of|thinking about|moving|relocating|learning|training|starting|taking)\b")) return "i'm " + n;
        if (Regex.IsMatch(n, @"^(?:got|just got|finally got|adopted|just adopted|started|bought|moved|just moved|finally moved)\b")) return "i " + n;
        return n;
    }

    /// <summary>
    /// Null and empty values are left out, so a missing key means the detail was not told.
    /// </summary>
    private static LearnedFact Fact(string slot, params (string Key, string? Value)[] values) =>
        new(slot, values.Where(v => v.Value is { Length: > 0 }).ToDictionary(v => v.Key, v => v.Value!, StringComparer.Ordinal));

    internal static string Kind(string pet) => pet switch
    {
        "puppy" => "dog",
        "kitten" => "cat",
        "bunny" => "rabbit",
        "goldfish" => "fish",
        "budgie" => "bird",
        "pony" => "horse",
        _ => pet,
    };

    /// <summary>
    /// Gives the word a capital, or null for a listed non-name or a single letter. It does not look
    /// at how the word was typed; PersonName adds that check.
    /// </summary>
    private static string? PetName(string word) =>
        NotNames.Contains(word) || word.Length < 2 ? null : CultureInfo.InvariantCulture.TextInfo.ToTitleCase(word);

    /// <summary>"my sister Maya": a name only when typed with a capital (or when nothing was), so "my mum she's ill" names nobody.</summary>
    private static string? PersonName(string word, string typed)
    {
        if (word.Contains('\'') || PetName(word) is not { } name) return null;
        // "my boss yelled at me": a word like that is what they did, not what they are called.
        if (word.Length > 4 && (word.EndsWith("ed", StringComparison.Ordinal) || word.EndsWith("ing", StringComparison.Ordinal))) return null;
        // All in lower case, a name is a word English does not have: "my mum went into hospital" names nobody.
        var allLower = typed == typed.ToLowerInvariant();
        if (allLower && word.Length > 2 && Replies.Understanding.SpellingCorrector.Shared.Available
            && Replies.Understanding.SpellingCorrector.Shared.Knows(word) && !char.IsUpper(word[0])) return null;
        return allLower || Regex.IsMatch(typed, $@"\b{Regex.Escape(name)}\b") ? name : null;
    }

    private static bool IsJob(string phrase, WordNetLexicon? lexicon)
    {
        var words = phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0 || words.Length > 6 || NotJobs.Contains(words[0])) return false;
        // "a nurse at the hospital", "a software developer": the head noun is the last word before a preposition.
        var head = words.TakeWhile(w => w is not ("at" or "in" or "for" or "with" or "on" or "from" or "and" or "who" or "so")).ToList();
        if (head.Count == 0) return false;
        var noun = head[^1];
        // The pair is tried too, for jobs listed as two words such as "police officer".
        if (Jobs.Contains(noun) || (head.Count >= 2 && Jobs.Contains(head[^2] + " " + noun))) return true;
        // Without a usable lexicon, the Jobs list alone decides.
        if (lexicon is not { Available: true }) return false;
        var related = lexicon.Related(noun);
        return related.Contains("worker") || related.Contains("professional") || related.Contains("skilled worker")
               || related.Contains("employee") || related.Contains("health professional") || related.Contains("educator");
    }

    /// <summary>
    /// Goes by the first letter: "engineer" gets "an", "nurse" gets "a". A phrase that already has
    /// an article is left as it is.
    /// </summary>
    private static string Article(string phrase) =>
        Regex.IsMatch(phrase, @"^(?:a|an|the)\b") ? phrase : (Regex.IsMatch(phrase, "^[aeiou]") ? "an " : "a ") + phrase;

    private static string Trim(string phrase)
    {
        // Fillers are peeled off the end one at a time, so "nurse now lol" becomes "nurse"; the
        // rest is capped at ten words.
        var words = phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        while (words.Count > 0 && words[^1] is "now" or "too" or "lol" or "haha" or "anyway" or "though" or "btw" or "also" or "currently") words.RemoveAt(words.Count - 1);
        if (words.Count > 10) words = words.Take(10).ToList();
        return string.Join(' ', words);
    }

    /// <summary>The place as typed (keeping its capitals), up to the end of its clause: "Lisbon", "New York".</summary>
    private static string Place(string normalised, string sentence)
    {
        var cut = Regex.Split(normalised, @"\b(?:and|but|with|for|because|last|next|this|since|where|which|yesterday|today|tomorrow|now|lately|from|still|in (?:january|february|march|april|may|june|july|august|september|october|november|december))\b")[0].Trim();
        var words = cut.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(4).ToList();
        var typed = Regex.Match(sentence, string.Join(@"\W+", words.Select(Regex.Escape)), RegexOptions.IgnoreCase);
        var place = typed.Success ? typed.Value : string.Join(' ', words);
        return string.Join(' ', place.Split(' ').Select(w => w.Length > 0 && char.IsLower(w[0]) && w is not ("the" or "of" or "on" or "upon") ? char.ToUpperInvariant(w[0]) + w[1..] : w));
    }

    /// <summary>The words of a normalised phrase with the capitals they were typed with: "going to japan" → "going to Japan".</summary>
    private static string Typed(string phrase, string sentence)
    {
        var typed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var w in Regex.Matches(sentence, @"[\p{L}\p{N}']+").Select(m => m.Value))
            if (w.Length > 1 && char.IsUpper(w[0]) && !w.StartsWith("I'", StringComparison.Ordinal)) typed.TryAdd(w.ToLowerInvariant(), w);
        // The sentence's first word is capitalised for grammar, not as a name.
        var first = Regex.Match(sentence, @"[\p{L}']+").Value.ToLowerInvariant();
        typed.Remove(first);
        return string.Join(' ', phrase.Split(' ').Select(w => typed.GetValueOrDefault(w, w)));
    }

    /// <summary>The sentence as typed, without its closing mark and at most sixteen words.</summary>
    private static string ClauseOf(string sentence, string relation)
    {
        // "ugh my landlord raised the rent again, I'm so annoyed": the news, without the sigh before it or the feeling after it.
        var clause = Regex.Replace(sentence.Trim(), @"^(?:ugh+|argh+|oh|omg|lol|honestly|so|well|guess what|btw|anyway)\b[,!]?\s+", "", RegexOptions.IgnoreCase);
        clause = Regex.Replace(clause, @",\s*(?:and\s+)?(?:i'?m|i am|i feel|so|lol|haha)\b.*$", "", RegexOptions.IgnoreCase);
        var words = clause.TrimEnd('.', '!', '?', ';').Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(16).ToList();
        if (words.Count > 0 && words[0] != "I" && !words[0].StartsWith("I'", StringComparison.Ordinal)) words[0] = words[0].ToLowerInvariant();
        return string.Join(' ', words);
    }

    /// <summary>In the second person, punctuation kept: "I'm worried about my mum, she's ill" → "you're worried about your mum, she's ill".</summary>
    private static string Reflect(string phrase) => string.Join(' ', phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w =>
    {
        // Punctuation is set aside so that "mum," is looked up as "mum", then put back.
        var core = w.TrimEnd(',', ';', ':');
        var tail = w[core.Length..];
        // Each word is reflected alone, in lower case and with a straight apostrophe. If that
        // changes nothing, the typed form is returned, which keeps the capital of a name like
        // "Maya".
        var reflected = UtteranceAnalyzer.Reflect([core.ToLowerInvariant().Replace('\u2019', '\'')]);
        return (reflected == core.ToLowerInvariant() ? core : reflected) + tail;
    }));
}
