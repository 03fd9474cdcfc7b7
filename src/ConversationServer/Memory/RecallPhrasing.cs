using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// Puts something remembered into words that can be said back: a note as a plain second-person clause ("your
/// favourite film is Spirited Away"), and a clause the user said tidied of its chat fillers and given back its
/// subject ("been learning the ukulele for like 3 months now" → "you've been learning the ukulele for 3 months").
/// </summary>
public static partial class RecallPhrasing
{
    /// <summary>The note as it is told back.</summary>
    public static string Say(UserNote note) => note.Kind switch
    {
        "favourite" => $"your favourite {note.Detail ?? "thing"} is {note.Value}",
        "allergy" => note.Detail switch
        {
            "allergic" => $"you're allergic to {note.Value}",
            "can't eat" => $"you can't eat {note.Value}",
            "vegan" or "vegetarian" => $"you're {note.Detail}, so no {note.Value} for you",
            { } how => $"you're {how}, so no {note.Value} for you",
            null => $"you can't have {note.Value}",
        },
        "birthday" => "your birthday's " + (Regex.IsMatch(note.Value, @"^\d") ? "on the " : Regex.IsMatch(note.Value, @"^[A-Z][a-z]+ \d") ? "on " : "in ") + note.Value,
        "instrument" => (note.Detail == "learning" ? "you're learning the " : "you play the ") + note.Value,
        // "your mum's having surgery on Friday" is a clause of its own: the feeling comes with its reason.
        "dread" when Regex.IsMatch(note.Value, @"\b(?:is|are|was|were|has|have|had)\b|'s \w+ing\b|'re \w+ing\b") =>
            $"you were {(note.Detail is "dreading" or null ? "worried" : note.Detail)} because {note.Value}",
        "hobby" => note.Detail switch
        {
            "into" => $"you're into {note.Value}",
            "play" => $"you play {note.Value}",
            "go" => $"you go {note.Value}",
            _ => $"you do {note.Value}",
        },
        "dread" => note.Detail switch
        {
            "dreading" or "not looking forward to" => $"you were dreading {note.Value}",
            { } how when how.StartsWith("nervous", StringComparison.Ordinal) => $"you were nervous about {note.Value}",
            { } how when how.StartsWith("scared", StringComparison.Ordinal) || how.StartsWith("terrified", StringComparison.Ordinal) => $"you were scared of {note.Value}",
            _ => $"you were worried about {note.Value}",
        },
        "lookingForward" => $"you're looking forward to {note.Value}",
        "birthdayOf" => $"{note.Value} {note.Detail}",
        "move" => $"you're moving to {note.Value}" + (note.Detail is { } when ? " " + when : ""),
        _ => note.Value,
    };

    /// <summary>What a question about the note is matched against: the clause and the words a question would use for it.</summary>
    public static string Described(UserNote note) => note.Kind switch
    {
        "allergy" => $"{Say(note)}, you can't eat {note.Value}, you're allergic to {note.Value}",
        "instrument" => $"{Say(note)}, the musical instrument you play, your music",
        "dread" => $"{Say(note)}, you were worried, stressed, anxious and nervous about it",
        "lookingForward" => $"{Say(note)}, you're excited about it",
        "birthday" => $"{Say(note)}, your birthday",
        "birthdayOf" => $"{Say(note)}, it's {note.Value}'s birthday, a birthday coming up",
        "move" => $"{Say(note)}, you're moving house to a new city",
        "hobby" => $"{Say(note)}, your hobby, the sport or pastime you do for fun",
        _ => Say(note),
    };

    [GeneratedRegex(@"\b(?:lol|lmao|haha+|tbh|btw|ngl|lowkey|honestly|literally|basically|probably|kinda|sorta|kind of|sort of|tho|omg)\b,?\s*", RegexOptions.IgnoreCase)]
    private static partial Regex Fillers();

    [GeneratedRegex(@"\b(for|about|around|in|at|since|like) like\b", RegexOptions.IgnoreCase)]
    private static partial Regex LikeFiller();

    /// <summary>A clause the user said, as it is told back: no chat fillers, a subject, the capitals of days and months.</summary>
    public static string Tidy(string said)
    {
        var s = LikeFiller().Replace(said, "$1");
        s = Fillers().Replace(s, "");
        s = Regex.Replace(s, @"\s+(?:now|anyway|though|atm|x+)\s*$", "", RegexOptions.IgnoreCase);
        s = Regex.Replace(s, @"\s{2,}", " ").Trim(' ', ',', '-');
        // The talk before the news ("ok so random but …") and shouting ("SO proud") are no part of what is told back.
        for (var before = ""; before != s;)
        {
            before = s;
            s = Regex.Replace(s, @"^(?:sorry|soz|sry|ok|okay|so|and|but|random|random but|anyway|oh|well|um|like|guess what|fun fact|not gonna lie|also)\b[, ]*", "", RegexOptions.IgnoreCase);
        }
        s = Regex.Replace(s, @"\b(?:SO+|VERY|REALLY|SUPER|TOTALLY)\b", m => m.Value.ToLowerInvariant());
        // What the user says of "we" is theirs too: "we just moved to Leeds" → "you just moved to Leeds".
        s = Regex.Replace(s, @"\bwe're\b", "you're", RegexOptions.IgnoreCase);
        s = Regex.Replace(s, @"\bwe've\b", "you've", RegexOptions.IgnoreCase);
        s = Regex.Replace(s, @"\bwe\b", "you", RegexOptions.IgnoreCase);
        s = Regex.Replace(s, @"\bour\b", "your", RegexOptions.IgnoreCase);
        // A clause typed without its subject gets it back.
        if (Regex.IsMatch(s, @"^been\b", RegexOptions.IgnoreCase)) s = "you've " + s;
        else if (Regex.IsMatch(s, @"^(?:gonna|going to)\b", RegexOptions.IgnoreCase)) s = "you're going to " + Regex.Replace(s, @"^(?:gonna|going to)\s*", "", RegexOptions.IgnoreCase);
        else if (Regex.IsMatch(s, @"^(?:(?:really|so|just|still|currently) )?\w+ing\b", RegexOptions.IgnoreCase) && !Regex.IsMatch(s, @"^(?:nothing|something|anything|everything|morning|evening|thing|king|spring|ring|wing)\b", RegexOptions.IgnoreCase))
            s = "you're " + s;
        else if (Regex.IsMatch(s, @"^(?:got|have|had|started|finished|moved|went|bought|adopted|passed|lost|joined|quit|left|can't|cant|cannot|don't|dont|love|hate|need)\b", RegexOptions.IgnoreCase)) s = "you " + s;
        s = Regex.Replace(s, @"\byou cant\b", "you can't", RegexOptions.IgnoreCase);
        return NoteExtractor.Capitalised(s);
    }
}
