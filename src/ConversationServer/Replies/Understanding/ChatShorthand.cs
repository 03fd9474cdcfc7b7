using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// Chat shorthand and the commonest slips written out, so "hw r u", "im so tired" and "sory i cant" are
/// read as what they mean. Only whole words that are never anything else are changed.
/// </summary>
public static partial class ChatShorthand
{
    private static readonly Dictionary<string, string> Words = new(StringComparer.OrdinalIgnoreCase)
    {
        ["u"] = "you", ["ya"] = "you", ["ur"] = "your", ["r"] = "are", ["im"] = "I'm", ["ive"] = "I've", ["id"] = "I'd",
        ["dont"] = "don't", ["cant"] = "can't", ["wont"] = "won't", ["didnt"] = "didn't", ["doesnt"] = "doesn't",
        ["isnt"] = "isn't", ["wasnt"] = "wasn't", ["havent"] = "haven't", ["thats"] = "that's", ["whats"] = "what's",
        ["hows"] = "how's", ["wheres"] = "where's", ["wat"] = "what", ["wut"] = "what", ["hw"] = "how", ["pls"] = "please",
        ["plz"] = "please", ["thx"] = "thanks", ["bc"] = "because", ["cuz"] = "because", ["coz"] = "because",
        ["rn"] = "right now", ["tmrw"] = "tomorrow", ["tmr"] = "tomorrow", ["2day"] = "today", ["2moro"] = "tomorrow",
        ["gr8"] = "great", ["b4"] = "before", ["sry"] = "sorry", ["sory"] = "sorry", ["soz"] = "sorry", ["ment"] = "meant",
        ["becuase"] = "because", ["becasue"] = "because", ["definately"] = "definitely", ["wierd"] = "weird",
        ["freind"] = "friend", ["teh"] = "the", ["alot"] = "a lot", ["wanna"] = "want to", ["gonna"] = "going to",
        ["hav"] = "have", ["wen"] = "when", ["wid"] = "with", ["ppl"] = "people", ["bday"] = "birthday", ["b-day"] = "birthday",
        ["wkend"] = "weekend", ["wekend"] = "weekend", ["tonite"] = "tonight", ["nite"] = "night", ["luv"] = "love",
        ["bf"] = "boyfriend", ["gf"] = "girlfriend", ["srsly"] = "seriously", ["prob"] = "probably", ["def"] = "definitely",
        ["gnight"] = "good night", ["fav"] = "favourite", ["fave"] = "favourite", ["atm"] = "at the moment", ["gn"] = "good night", ["nighty"] = "night night",
    };

    [GeneratedRegex(@"[\p{L}\p{N}'’-]+")]
    private static partial Regex Word();

    /// <summary>The text with shorthand written out; the rest as typed.</summary>
    public static string Expand(string text) =>
        Word().Replace(text, m => Words.TryGetValue(m.Value, out var full) ? full : m.Value);
}
