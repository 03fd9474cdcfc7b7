/*
 * Picks personal facts out of one typed message with hand-written patterns and files them as notes
 * in a UserMemory. Learn normalises the text but keeps clause breaks as commas, runs the patterns
 * in a fixed order, and passes what they capture through Clean and word filters, since the
 * patterns alone match too much. Later steps look at the notes already made, so the order matters.
 * The patterns are lower case and case-sensitive, so they run on the normalised text; the original
 * is used again at the end to give words back their capitals. FavouriteIn finds a filed favourite
 * again in a message.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Orbisvale.ConversationServer.Replies;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Notes the things about the user that have no slot of their own, wherever in the sentence they are said:
/// "anyway my favourite film is probably spirited away", "oh and i can't eat gluten, i'm coeliac", "my bday's
/// on the 14th of march btw", "been learning the ukulele", "job interview thursday and i'm dreading it".
/// </summary>
public static partial class NoteExtractor
{
    // Where what was said runs into the next thing: "shellfish which sucks", "spirited away, i watch it yearly".
    private const string End = @"(?=$|,| (?:and|but|so|because|cos|coz|since|which|that|lol|haha|btw|tbh|though|i|i'm|im|we|it|it's|its|they)\b)";

    /// <summary>
    /// Group 1 is the category, one or two words, and group 2 the favourite. The lazy capture stops
    /// at the first place End allows: "my favourite film is probably spirited away, i watch it
    /// yearly" gives "film" and "spirited away".
    /// </summary>
    [GeneratedRegex(@"(?:\bmy |^(?:oh |and |also |so |but |ok )?)(?:all ?time |absolute |current )?(?:favourite|favorite|fav|fave|favourit|favrite|comfort|go to|go-to|number one|all time favourite) (\w+(?: \w+)?) (?:is|are|'s|s|has to be|would be|must be|at the moment is|right now is)(?: probably| definitely| honestly| prob| still| easily| hands down)? (.+?)" + End)]
    private static partial Regex MyFavouriteIs();

    /// <summary>
    /// The reversed order, "spirited away is my favourite film". It is anchored at the start, so
    /// group 1 takes in whatever precedes the verb; Learn strips lead-ins and limits its length for
    /// that reason.
    /// </summary>
    [GeneratedRegex(@"^(?:oh |and |also |but )?(.+?) (?:is|are|'s|s) (?:probably |definitely |still |easily )?my (?:all ?time |absolute )?(?:favourite|favorite|fav|fave) (\w+)\b")]
    private static partial Regex IsMyFavourite();

    /// <summary>
    /// End also stops at "and", so "allergic to nuts and eggs" captures just "nuts".
    /// </summary>
    [GeneratedRegex(@"\b(?:i'?m|i am|im)(?: really| very| super| severely| quite| deathly| badly| seriously| a bit| mildly)? allergic to (.+?)" + End)]
    private static partial Regex AllergicTo();

    /// <summary>
    /// Two alternatives with a group each: group 1 for "gluten intolerant", group 2 for a word that
    /// stands alone, such as "coeliac" or "vegan". A match fills one of them.
    /// </summary>
    [GeneratedRegex(@"\b(?:i'?m|i am|im)(?: really| very| super| quite| a bit)? (lactose|gluten|dairy|wheat|nut|egg) intolerant\b|\b(?:i'?m|i am|im|i have|i've got) (?:a |an )?(coeliac|celiac|vegan|vegetarian)\b")]
    private static partial Regex Intolerant();

    /// <summary>
    /// The subject may be dropped at the start of the text ("can't eat nuts"). Verbs like "do" and
    /// "handle" also catch phrases that have nothing to do with food, which Learn filters out.
    /// </summary>
    [GeneratedRegex(@"\b(?:i |^)(?:can'?t|cant|cannot|can not|can't ever|don'?t|do not|mustn'?t|shouldn'?t) (?:eat|have|touch|drink|stomach|do|handle|tolerate) (?:any )?(.+?)" + End)]
    private static partial Regex CantEat();

    /// <summary>
    /// Group 1 holds what follows "my birthday", group 2 what follows "i was born on". "my bday's
    /// on the 14th of march btw" gives "14th of march".
    /// </summary>
    [GeneratedRegex(@"\bmy (?:birthday|bday|b day|birth day)(?: is|'s|s| falls| will be| was)?(?: on| in)? (?:the )?(.+?)(?=$|,| (?:and|but|so|btw|lol|i|we|if|which)\b)|\bi was born on (?:the )?(.+?)(?=$|,| (?:and|but|so|btw|lol)\b)")]
    private static partial Regex Birthday();

    /// <summary>
    /// Takes any single word after the verb, so "i play football" matches too; IsInstrument decides
    /// whether the word counts.
    /// </summary>
    [GeneratedRegex(@"(?:^|\bi(?: have| ?'ve| ve)? |\bi'?m |\bi am |\bim )(?:also |just |recently |finally |still |really )?(?:been |started |begun |began )?(play|plays|playing|learning|learn|learnt|learned|practising|practicing|taking up|took up|teaching myself|taught myself|having lessons in|taking lessons in)(?: to play| how to play| the basics of)?(?: the| a| an| my)? (\w+)\b")]
    private static partial Regex Instrument();

    /// <summary>
    /// Group 1 is the feeling and group 2 its object, which may be empty or just "it". Learn then
    /// looks for the object earlier in the text.
    /// </summary>
    [GeneratedRegex(@"\b(?:i'?m|i am|im|i've been|been|i was)? ?(?:honestly |really |so |kinda |kind of |a bit |a little |absolutely |super |lowkey |totally |properly )?(dreading|nervous about|worried about|scared about|anxious about|stressing about|stressed about|terrified of|freaking out about|not looking forward to|bricking it about)\b ?(.*?)" + End)]
    private static partial Regex Dread();

    /// <summary>
    /// A feeling with no object that ends the text, after a comma or at its start. The match begins
    /// at the comma, so the text before its index is the clause that may explain it.
    /// </summary>
    [GeneratedRegex(@"(?:^|, )(?:and |but |so )?(?:i'?m|i am|im|i feel|feeling)(?: a bit| a little| really| so| kinda| kind of| pretty| quite| super| honestly)* (scared|nervous|worried|anxious|terrified|stressed|freaked out|dreading it)$")]
    private static partial Regex BareWorry();

    /// <summary>
    /// The activity must be followed by a time word, a comma or the end. In "i do yoga twice a
    /// week" the greedy second word is given back, leaving "yoga".
    /// </summary>
    [GeneratedRegex(@"\b(?:i (?:do|practise|practice|play|go)|i'?ve (?:started|taken up)|i'?m (?:really |super |so |very )?(?:into|obsessed with))(?: a bit of| some)? (\w+(?: \w+)?)(?= (?:twice|once|every|most|on|at|a few|three|two|several|lately|recently|these days|now)\b|$|,)")]
    private static partial Regex Hobby();

    /// <summary>
    /// Same shape as Dread, with one group: the object, which may be empty or a pronoun.
    /// </summary>
    [GeneratedRegex(@"\b(?:i'?m|i am|im|been)? ?(?:really |so |super |soo+ |very |honestly |just )?(?:looking forward to|excited about|excited for|hyped for|buzzing for|stoked for|pumped for|can'?t wait for|counting down to|counting the days (?:to|until|till))\b ?(.*?)" + End)]
    private static partial Regex LookForward();

    /// <summary>
    /// Stops the place before words such as "in", "next" or "for", so that Learn can read the time
    /// from the rest of the text.
    /// </summary>
    [GeneratedRegex(@"\b(?:i'?m|i am|im|we'?re|we are)? ?(?:moving|relocating|emigrating)(?: out)? to (.+?)(?=$|,| (?:and|but|so|for|because|next|this|in|on|at|lol|with|from)\b)")]
    private static partial Regex Moving();

    // The thing a dread or a hope points back to: "i've got a job interview on thursday and i'm dreading it".
    [GeneratedRegex(@"\b(?:i'?ve got|i have got|i have|i got|we'?ve got|we have|there'?s|got|it'?s|its|have) ((?:a |an |my |the |our |this )?.+?)(?=$|,| (?:and|but|so|which|that|i|i'm|im)\b)")]
    private static partial Regex WhatIsComing();

    /// <summary>
    /// Tested against the whole text, not just the captured object. "nervous about my exam
    /// tomorrow" is filed because of "tomorrow"; "stressed about work" is not.
    /// </summary>
    [GeneratedRegex(@"\b(?:tomorrow|tonight|next|this (?:week|weekend|month|friday|saturday|sunday|monday|tuesday|wednesday|thursday|afternoon|evening)|on (?:monday|tuesday|wednesday|thursday|friday|saturday|sunday)|coming up|later today|in (?:a|two|three|\d+) (?:days?|weeks?)|upcoming|soon)\b")]
    private static partial Regex AheadWords();

    /// <summary>
    /// Groups are the relation, an optional name, the age and the remaining words: "my grandma rose
    /// turns 90 next week" gives "grandma", "rose", "90" and "next week".
    /// </summary>
    [GeneratedRegex(@"\bmy (" + ConversationCues.Relations + @")(?: ([a-z][a-z'-]*))? (?:turns|is turning|'s turning|s turning|will be|will turn|turned) (\d+)\b(.*?)(?=$|,| (?:and|but|so|we|i)\b)")]
    private static partial Regex TurnsAge();

    /// <summary>
    /// Accepts just the listed allergens, because the word before "allergy" could otherwise be
    /// anything.
    /// </summary>
    [GeneratedRegex(@"\b(?:i'?ve got|i have|i'?ve|i got|got|with)(?: a| an)?(?: bad| severe| mild| serious| really bad| deadly| proper)? (nut|peanut|tree nut|shellfish|fish|egg|dairy|milk|gluten|wheat|soy|sesame|penicillin|latex|bee|wasp|cat|dog|pollen|dust|lactose) (allergy|intolerance)\b")]
    private static partial Regex AllergyNoun();

    /// <summary>
    /// Group 2 runs to the end of the text, later clauses included; Learn keeps just the first of
    /// them.
    /// </summary>
    [GeneratedRegex(@"^(?:i'?m |im |i am |feeling |i feel )?(?:so |really |soo+ |super |a bit |kinda |kind of |pretty |very |honestly )*(nervous|scared|worried|anxious|stressed|terrified|freaking out|freaked out)(?: about it| lol| ngl)?, (.+)$")]
    private static partial Regex WorryFirst();

    /// <summary>
    /// Categories whose favourites are names of works and so get title capitals. They are held in
    /// the singular, and Title passes the category through Singular before looking it up.
    /// </summary>
    private static readonly HashSet<string> Titles = new(StringComparer.Ordinal)
    {
        "film", "movie", "book", "novel", "game", "video game", "show", "tv show", "series", "band", "song", "album", "artist",
        "singer", "author", "writer", "anime", "manga", "director", "podcast", "musical", "play", "comic",
    };

    // Instruments WordNet may file oddly or under their slang.
    private static readonly HashSet<string> Instruments = new(StringComparer.Ordinal)
    {
        "guitar", "bass", "drums", "drum", "piano", "keyboard", "keys", "violin", "viola", "cello", "ukulele", "uke", "flute", "clarinet",
        "saxophone", "sax", "trumpet", "trombone", "harp", "banjo", "mandolin", "accordion", "harmonica", "oboe", "bassoon", "tuba",
        "synth", "organ", "recorder", "bagpipes", "fiddle", "triangle", "xylophone", "tabla", "sitar", "didgeridoo",
    };

    /// <summary>
    /// Holds weekdays and holidays besides months. Learn uses it to tell whether a birthday phrase
    /// names a day, and Capitalised to restore capitals; there a lower-case "may" is left alone
    /// unless the phrase has a digit, since it is also a verb.
    /// </summary>
    private static readonly HashSet<string> Months = new(StringComparer.Ordinal)
    {
        "january", "february", "march", "april", "may", "june", "july", "august", "september", "october", "november", "december",
        "monday", "tuesday", "wednesday", "thursday", "friday", "saturday", "sunday", "christmas", "easter",
    };

    /// <summary>Files the notes one sentence holds, as typed; returns those it filed.</summary>
    public static List<UserNote> Learn(string typed, UserMemory memory, WordNetLexicon? lexicon)
    {
        // Normalised, but with its commas: where a clause ends is where what it names ends.
        var n = string.Join(", ", Regex.Split(typed, @"[,;:()]+|\s+[-\u2013\u2014]+\s+").Select(TextNormalizer.Normalize).Where(p => p.Length > 0));
        // Collected here first and filed together at the end, so that the steps below can ask what
        // this message has already given.
        var notes = new List<UserNote>();
        // The reversed form is tried only when this one yields nothing. Its limit of six words and
        // its ban on bare pronouns keep out "it is my favourite film" and long run-ups caught by
        // the anchored group.
        if (MyFavouriteIs().Match(n) is { Success: true } fav && Clean(fav.Groups[2].Value) is { } favourite)
            notes.Add(new UserNote("favourite", Title(favourite, typed, fav.Groups[1].Value), Singular(fav.Groups[1].Value)));
        else if (IsMyFavourite().Match(n) is { Success: true } isFav && Clean(Regex.Replace(isFav.Groups[1].Value, @"^(?:i think|honestly|probably|well|ok so|so)\s+", "")) is { } thing
                 && thing.Split(' ').Length <= 6 && !Regex.IsMatch(thing, @"^(?:it|that|this|he|she|they|what)$"))
            notes.Add(new UserNote("favourite", Title(thing, typed, isFav.Groups[2].Value), Singular(isFav.Groups[2].Value)));

        // The allergy steps can produce more than one note: "i can't eat gluten, i'm coeliac"
        // gives "gluten" with "coeliac" and then "gluten" with "can't eat".
        if (AllergicTo().Match(n) is { Success: true } allergy && Clean(allergy.Groups[1].Value) is { } allergen)
            notes.Add(new UserNote("allergy", allergen, "allergic"));
        // "ive got a nut allergy": the allergy named before the word.
        if (!notes.Any(x => x.Kind == "allergy") && AllergyNoun().Match(n) is { Success: true } noun)
        {
            var what = noun.Groups[1].Value;
            // Things that are counted are made plural to match how people say them after "allergic
            // to": "nut" becomes "nuts", while "shellfish" stays.
            notes.Add(new UserNote("allergy", what is "nut" or "peanut" or "egg" or "bee" or "wasp" ? what + "s" : what, noun.Groups[2].Value == "intolerance" ? "intolerant" : "allergic"));
        }
        if (Intolerant().Match(n) is { Success: true } intolerant)
        {
            // Exactly one alternative of the pattern matched, so the other group is empty.
            var word = intolerant.Groups[1].Success && intolerant.Groups[1].Length > 0 ? intolerant.Groups[1].Value : intolerant.Groups[2].Value;
            // Maps the word to what is avoided and how it is described: "wheat" becomes "gluten"
            // and "gluten intolerant", "vegan" becomes "animal products" and "vegan". The default
            // arm serves "nut" and "egg", giving "nuts" and "nut intolerant".
            var (what, how) = word switch
            {
                "lactose" or "dairy" => ("dairy", "lactose intolerant"),
                "gluten" or "wheat" => ("gluten", "gluten intolerant"),
                "coeliac" or "celiac" => ("gluten", word),
                "vegan" => ("animal products", "vegan"),
                "vegetarian" => ("meat", "vegetarian"),
                _ => (word + "s", word + " intolerant"),
            };
            notes.Add(new UserNote("allergy", what, how));
        }
        // The filter refuses captures that name no food. "i can't do this anymore" captures "this
        // anymore", which is dropped for starting with "this".
        if (CantEat().Match(n) is { Success: true } cant && Clean(cant.Groups[1].Value) is { } food && food.Split(' ').Length <= 4
            && !Regex.IsMatch(food, @"^(?:it|that|this|them|anything|much|enough|more|too much|a lot|sleep|any more)$|^(?:another|any more|anymore|more|much|all|the whole|this|that|it|a thing|out|here|there|now|today|tonight|right)\b"))
            notes.Add(new UserNote("allergy", food, "can't eat"));

        // A day needs a digit or a name from Months, and at most six words: "14th of march" passes
        // and is filed as "14th of March".
        if (Birthday().Match(n) is { Success: true } birthday)
        {
            var raw = birthday.Groups[1].Success && birthday.Groups[1].Length > 0 ? birthday.Groups[1].Value : birthday.Groups[2].Value;
            // "my birthday is coming up" or "my birthday party" names no day.
            if (Clean(raw) is { } day && Regex.IsMatch(day, @"\d|\b(?:" + string.Join('|', Months) + @")\b") && day.Split(' ').Length <= 6)
                notes.Add(new UserNote("birthday", Capitalised(day), null));
        }

        // "my grandma turns 90 next week": someone's birthday.
        if (TurnsAge().Match(n) is { Success: true } turns)
            notes.Add(new UserNote("birthdayOf", "your " + turns.Groups[1].Value + (turns.Groups[2].Success && turns.Groups[2].Length > 0 ? " " + turns.Groups[2].Value : ""),
                "turns " + turns.Groups[3].Value + (Clean(turns.Groups[4].Value) is { } when ? " " + when : "")));

        // Goes on past words that are no instrument, so "i play football and i'm learning the
        // ukulele" still finds the ukulele. It stops at the first instrument, which makes one such
        // note per message.
        foreach (Match m in Instrument().Matches(n))
        {
            var word = m.Groups[2].Value;
            if (!IsInstrument(word, lexicon)) continue;
            // Anything but a form of "play" counts as learning, "learnt" and "taught myself"
            // included.
            var learning = m.Groups[1].Value is not ("play" or "plays" or "playing");
            notes.Add(new UserNote("instrument", (word is "drum" ? "drums" : word is "uke" ? "ukulele" : word), learning ? "learning" : "play"));
            break;
        }

        // "i've got a job interview on thursday and i'm dreading it" captures "it", so the text
        // before the match is searched and gives "a job interview on thursday". The article
        // becomes "my", which Reflect turns into "your job interview on thursday".
        if (Dread().Match(n) is { Success: true } dread)
        {
            var what = Clean(dread.Groups[2].Value);
            // "…and i'm dreading it": what "it" is was said before.
            if (what is null or "it" or "that" or "this" or "the whole thing" && WhatIsComing().Match(n[..dread.Index]) is { Success: true } coming)
                what = Clean(Regex.Replace(coming.Groups[1].Value, @"^(?:a|an|the|this) ", "my "));
            // Dreading is about something coming; being stressed about work is a mood, kept as one.
            var ahead = dread.Groups[1].Value is "dreading" or "not looking forward to" or "bricking it about" || AheadWords().IsMatch(n);
            // A pronoun can still be here when nothing earlier explained it, and then no note is
            // made.
            if (ahead && what is { Length: > 2 } && what is not ("it" or "that" or "this" or "everything" or "nothing" or "stuff" or "things"))
                notes.Add(new UserNote("dread", Reflect(what), dread.Groups[1].Value));
        }
        // "so nervous, my thesis defence is on wednesday": the feeling first, then what it is about.
        if (!notes.Any(x => x.Kind == "dread") && WorryFirst().Match(n) is { Success: true } first
            && Clean(first.Groups[2].Value.Split(", ")[0]) is { } about && about.Split(' ').Length is >= 3 and <= 14)
            notes.Add(new UserNote("dread", Reflect(about), first.Groups[1].Value));
        // "my mum's having surgery on friday, i'm a bit scared": what frightens them is the clause before.
        if (!notes.Any(x => x.Kind == "dread") && BareWorry().Match(n) is { Success: true } worry && worry.Index > 0
            && Clean(n[..worry.Index].Split(", ")[^1]) is { } cause && cause.Split(' ').Length is >= 3 and <= 14)
            notes.Add(new UserNote("dread", Reflect(cause), worry.Groups[1].Value == "dreading it" ? "dreading" : worry.Groups[1].Value));

        // An instrument already noted, or one that ends the activity, is not filed again as a
        // hobby. The word filter drops phrases such as "i go home" or "i do that".
        if (Hobby().Match(n) is { Success: true } hobby && Clean(hobby.Groups[1].Value) is { } activity
            && !notes.Any(x => x.Kind == "instrument") && !IsInstrument(activity.Split(' ')[^1], lexicon)
            && !Regex.IsMatch(activity, @"^(?:it|that|this|them|a|an|the|my|what|nothing|not|so|too|to|that|things|stuff|work|home|bed|sleep|out|back|shopping)$|^(?:the|a|an|my|your|to|for|with|out|back|home|not|that|this|it)\b"))
        {
            // Reduces the wording to a verb that can be put before the activity: "i've taken up
            // pottery" gives "do", "i'm obsessed with chess" gives "into".
            var verb = Regex.Match(hobby.Value, @"\b(do|practise|practice|play|go|into|obsessed with|started|taken up)\b").Value;
            notes.Add(new UserNote("hobby", activity, verb is "obsessed with" ? "into" : verb is "started" or "taken up" ? "do" : verb));
        }

        if (LookForward().Match(n) is { Success: true } hope)
        {
            var what = Clean(hope.Groups[1].Value);
            // As with dread, a pronoun is looked up in the text before it, but here the article is
            // kept: "we've got a holiday in june and i can't wait for it" gives "a holiday in
            // june".
            if (what is null or "it" or "that" or "this" && WhatIsComing().Match(n[..hope.Index]) is { Success: true } coming)
                what = Clean(coming.Groups[1].Value);
            if (what is { Length: > 2 } && what is not ("it" or "that" or "this" or "everything"))
                notes.Add(new UserNote("lookingForward", Capitalised(Typed(Reflect(what), typed)), null));
        }
        // Keeps out moves that name no place, such as "moving to a new flat" or "moving to
        // somewhere quiet".
        if (Moving().Match(n) is { Success: true } move && Clean(move.Groups[1].Value) is { } to && to.Split(' ').Length <= 4
            && !Regex.IsMatch(to, @"^(?:a|an|the|my|our|another|somewhere|new)\b|^(?:it|that|this|them|on)$"))
        {
            // Reads the time from just after the place, skipping a reason like "for work". "we're
            // moving to leeds for work next month" gives "next month"; with no time the value is
            // empty and null is stored.
            var when = Regex.Match(n[(move.Index + move.Length)..], @"^\s*(?:for \w+ )?((?:in (?:the )?|next |this |at the end of (?:the )?)\w+)").Groups[1].Value;
            notes.Add(new UserNote("move", Place(to, typed), when.Length > 0 ? Capitalised(when) : null));
        }
        // The values come from normalised text, so their capitals are put back here for all kinds
        // of note, whichever step made them.
        var filed = notes.Select(note => note with { Value = Capitalised(Typed(note.Value, typed)) }).ToList();
        foreach (var note in filed) memory.AddNote(note);
        return filed;
    }

    /// <summary>The favourite this message told, as noted: "Spirited Away" for "my fav film is probably spirited away".</summary>
    public static string? FavouriteIn(string typed, UserMemory memory)
    {
        var n = TextNormalizer.Normalize(typed);
        // Both sides are normalised and padded with spaces, so just whole words match: a favourite
        // "up" is not found in "update". The last matching note wins, and null means the message
        // mentions none.
        return memory.Notes.LastOrDefault(x => x.Kind == "favourite" && (" " + n + " ").Contains(" " + TextNormalizer.Normalize(x.Value) + " ", StringComparison.Ordinal))?.Value;
    }

    private static bool IsInstrument(string word, WordNetLexicon? lexicon)
    {
        // The fixed list comes first, so common instruments are recognised even with no lexicon.
        // Without one, or for words under three letters, anything else is refused.
        if (Instruments.Contains(word)) return true;
        if (word.Length < 3 || lexicon is not { Available: true }) return false;
        var related = lexicon.Related(word);
        return related.Contains("musical instrument") || related.Contains("stringed instrument") || related.Contains("wind instrument")
               || related.Contains("percussion instrument") || related.Contains("keyboard instrument");
    }

    /// <summary>The phrase without the fillers around it; null when nothing is left.</summary>
    private static string? Clean(string phrase)
    {
        // Fillers are peeled off one at a time from both ends, so "probably pizza honestly lol"
        // becomes "pizza". Those in the middle stay.
        var words = phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        while (words.Count > 0 && words[0] is "probably" or "definitely" or "honestly" or "like" or "just" or "really" or "basically" or "literally" or "um" or "uh")
            words.RemoveAt(0);
        while (words.Count > 0 && words[^1] is "lol" or "haha" or "tbh" or "btw" or "though" or "honestly" or "now" or "too" or "actually" or "lmao" or "atm"
                   or "obviously" or "either" or "anyway" or "xx" or "x" or "fyi" or "ngl" or "lowkey" or "really" or "lately" or "recently" or "nowadays")
            words.RemoveAt(words.Count - 1);
        // "spicy food at all": the emphasis is no part of the food.
        if (words.Count > 2 && words[^2] == "at" && words[^1] == "all") words.RemoveRange(words.Count - 2, 2);
        // Cuts long captures to ten words. Callers treat null as nothing captured.
        return words.Count == 0 ? null : string.Join(' ', words.Take(10));
    }

    private static string Singular(string category)
    {
        // Only listed plurals lose their last letter, so "series" is not cut to "serie".
        var c = category.Trim();
        return c switch
        {
            "movies" or "films" or "books" or "games" or "songs" or "bands" or "shows" or "foods" or "colours" or "colors" or "animals" => c[..^1],
            "colors" or "color" => "colour",
            _ => c,
        };
    }

    /// <summary>A title as typed; one typed all in lower case is given its capitals ("spirited away" → "Spirited Away").</summary>
    private static string Title(string value, string typed, string category)
    {
        var asTyped = Typed(value, typed);
        // Capitals the user typed are trusted over the rule below, and categories outside Titles,
        // such as food, are left as typed.
        if (!Titles.Contains(Singular(category)) || asTyped != asTyped.ToLowerInvariant()) return asTyped;
        var words = asTyped.Split(' ');
        // The first word gets its capital even when it is a small one: "the name of the wind"
        // becomes "The Name of the Wind".
        return string.Join(' ', words.Select((w, i) => i > 0 && SmallWords.Contains(w) ? w : CultureInfo.InvariantCulture.TextInfo.ToTitleCase(w)));
    }

    /// <summary>
    /// Typed capitals are kept and other words get one, apart from a few connecting words: "isle of
    /// wight" becomes "Isle of Wight".
    /// </summary>
    private static string Place(string place, string typed) =>
        string.Join(' ', Typed(place, typed).Split(' ').Select(w => w.Length > 0 && char.IsLower(w[0]) && w is not ("the" or "of" or "on") ? char.ToUpperInvariant(w[0]) + w[1..] : w));

    /// <summary>Month and day names with their capitals: "the 14th of march" → "the 14th of March".</summary>
    internal static string Capitalised(string phrase) =>
        string.Join(' ', phrase.Split(' ').Select(w => Months.Contains(w.TrimEnd(',', '.', '!', ';').ToLowerInvariant()) && !(w == "may" && !Regex.IsMatch(phrase, @"\d")) ? char.ToUpperInvariant(w[0]) + w[1..].ToLowerInvariant() : w));

    /// <summary>The words with the capitals they were typed with ("Name of the Wind"); the sentence's first word is capitalised for grammar only.</summary>
    private static string Typed(string phrase, string typed)
    {
        // Maps lower-case words to the spelling they were typed with, as the phrase comes from
        // normalised text.
        var capitals = new Dictionary<string, string>(StringComparer.Ordinal);
        var first = true;
        foreach (var w in Regex.Matches(typed, @"[\p{L}\p{N}']+").Select(m => m.Value))
        {
            if (!first && w.Length > 1 && w.Any(char.IsUpper) && !w.StartsWith("I'", StringComparison.Ordinal)) capitals.TryAdd(w.ToLowerInvariant(), w);
            first = false;
        }
        // "The Name of the Wind": the small words keep the case they have inside a title.
        return string.Join(' ', phrase.Split(' ').Select((w, i) => i > 0 && SmallWords.Contains(w) ? w : capitals.GetValueOrDefault(w.ToLowerInvariant(), w)));
    }

    private static readonly HashSet<string> SmallWords = new(StringComparer.Ordinal) { "of", "the", "a", "an", "and", "in", "on", "to", "for", "at", "by", "or" };

    /// <summary>
    /// Turns the user's words round to address them, word by word: "my mum's surgery" becomes "your
    /// mum's surgery". Words not listed pass unchanged.
    /// </summary>
    private static string Reflect(string phrase) => string.Join(' ', phrase.Split(' ').Select(w => w switch
    {
        "my" => "your", "our" => "your", "me" => "you", "us" => "you", "i" => "you", "i'm" or "im" => "you're", "mine" => "yours",
        "myself" => "yourself", "we" => "you", "we're" => "you're", "i've" => "you've", _ => w,
    }));
}
