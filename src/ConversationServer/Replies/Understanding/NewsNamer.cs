using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// Names what a piece of news is about in a few words, so sympathy or a congratulation can say it: "my sister
/// Hannah is getting married" → "your sister Hannah's wedding", "I have a biopsy on thursday" → "the biopsy",
/// "my mum went into hospital" → "your mum". Never the user's sentence itself.
/// </summary>
public static partial class NewsNamer
{
    // Events named by a verb rather than a noun.
    private static readonly (Regex Pattern, string Event)[] Events =
    [
        (new(@"\b(?:getting|got|get|be|are|is) married\b|\bwedding\b", RegexOptions.IgnoreCase), "wedding"),
        (new(@"\b(?:got|getting|just) engaged\b|\bengagement\b", RegexOptions.IgnoreCase), "engagement"),
        (new(@"\b(?:split up|broke up|break ?-?up|dumped me)\b", RegexOptions.IgnoreCase), "break-up"),
        (new(@"\b(?:promoted|promotion)\b", RegexOptions.IgnoreCase), "promotion"),
        (new(@"\b(?:graduated|graduating|graduation)\b", RegexOptions.IgnoreCase), "graduation"),
        (new(@"\b(?:pregnant|having a baby|had a baby)\b", RegexOptions.IgnoreCase), "baby news"),
        (new(@"\b(?:moving|moved|relocating)\b", RegexOptions.IgnoreCase), "move"),
    ];

    // "my sister Hannah", "a biopsy", "the job": a determiner, at most one describing word, the noun, a name.
    [GeneratedRegex(@"\b([Mm]y|[Oo]ur|[Aa]n?|[Tt]he|more) ((?:best|little|big|older|younger|new|first|old|driving|job|final|dear|baby|maths|math|english|history|science|physics|chemistry|biology|french|spanish|piano|law|medical|blood|eye|dentist|court|mid-term) )?([a-z]+)(?: ([A-Z][a-z]+))?")]
    private static partial Regex Thing();

    [GeneratedRegex(@"\b(?:moving|moved|relocating) (?:back )?to ([A-Z][a-z]+(?: [A-Z][a-z]+)?)")]
    private static partial Regex MovingTo();

    // Words that name no news: times, amounts, the people who bring it.
    private static readonly HashSet<string> NotNews = new(StringComparer.Ordinal)
    {
        "lot", "bit", "time", "day", "week", "month", "year", "night", "morning", "evening", "afternoon", "weekend", "way",
        "thing", "things", "hour", "moment", "minute", "while", "end", "rest", "doctor", "doctors", "vet", "nurse", "news",
        "same", "other", "one", "kind", "sort", "point", "hard", "summer", "winter", "spring", "autumn", "head", "heart",
        "mind", "world", "whole", "idea", "feeling", "life", "last", "next", "good", "great", "mood", "fun", "today", "tonight", "tomorrow", "yesterday",
    };

    /// <summary>The message names an event by its verb: a wedding, an engagement, a move, a promotion.</summary>
    public static bool NamesAnEvent(string typed) => Events.Any(e => e.Pattern.IsMatch(typed));

    /// <summary>A few words for what the news is about, or null when nothing clean can be taken from it.</summary>
    public static string? Name(string typed, WordNetLexicon lexicon)
    {
        // The user's own people and things ("my aunt") say more than what happened to them ("the funeral").
        string? owner = null, thing = null;
        foreach (Match m in Thing().Matches(typed))
        {
            var noun = m.Groups[3].Value;
            var describing = m.Groups[2].Value;
            // "my job today": the describing word was the thing itself.
            if (NotNews.Contains(noun) && describing.Length > 0) (noun, describing) = (describing.Trim(), "");
            if (NotNews.Contains(noun) || lexicon.Available && !lexicon.IsNoun(noun)) continue;
            var theirs = m.Groups[1].Value.ToLowerInvariant() is "my" or "our";
            var named = $"{(theirs ? "your" : "the")} {describing}{noun}" + (m.Groups[4].Success ? " " + m.Groups[4].Value : "");
            if (theirs) { owner = named; break; }
            thing ??= named;
        }
        owner ??= thing;
        foreach (var (pattern, name) in Events)
        {
            if (!pattern.IsMatch(typed)) continue;
            var what = name == "move" && MovingTo().Match(typed) is { Success: true } to ? "the move to " + to.Groups[1].Value : name;
            // "My sister is getting married": her wedding; "we got engaged": the engagement.
            if (owner is not null && owner.StartsWith("your ", StringComparison.Ordinal) && name is "wedding" or "engagement" or "graduation" or "promotion"
                && Regex.IsMatch(typed, @"^\W*(?:so |and |guess what,? )?(?:my|our) ", RegexOptions.IgnoreCase))
                return owner + "'s " + what;
            return what.StartsWith("the ", StringComparison.Ordinal) ? what : "the " + what;
        }
        return owner;
    }
}
