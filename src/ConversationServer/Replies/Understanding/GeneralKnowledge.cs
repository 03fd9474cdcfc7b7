/*
 * Answer tries a chain of regexes in a fixed order and returns at the first that yields a reply,
 * so moving a test changes which kind wins when a message fits two. Arithmetic reads a lightly
 * cleaned copy of the typed text, passed through Digits and then Calculate; the other tests read
 * the normalised text with filler stripped. The clock, the glossary and an optional encoder come
 * in through the constructor. A null result means the message was not taken as a general question,
 * while the "Unknown" kinds mean it was recognised but has no answer.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies.Understanding;

/// <summary>
/// Simple questions anyone could answer, offline: arithmetic, the day and the time from the clock, capitals
/// and the meaning of a word from WordNet's glosses. The weather and the news it cannot know, and says so.
/// </summary>
public sealed partial class GeneralKnowledge(WordNetGlossary glossary, TimeProvider time, Func<SentenceEncoder?>? encoder = null)
{
    /// <summary>
    /// Anchored at both ends, so one operation on two numbers must be the whole message; "2 plus 3
    /// plus 4" does not match. Calculate relies on groups 1 to 3 being left number, operator and
    /// right number.
    /// </summary>
    [GeneratedRegex(@"^(?:so |hey |ok |quick question,? )?(?:(?:what'?s|what is|whats|how much is|calculate|can you (?:tell me|work out) what|do you know what)\s+)?(-?\d+(?:\.\d+)?)\s*(plus|\+|minus|-|times|x|\*|multiplied by|divided by|/|over)\s*(-?\d+(?:\.\d+)?)\s*\??$")]
    private static partial Regex Arithmetic();

    [GeneratedRegex(@"\b(?:what (?:day|date) is (?:it|today)|what'?s (?:the date|today'?s date|the day) ?(?:today)?|which day is (?:it|today)|what day of the week)\b")]
    private static partial Regex DayQuestion();

    [GeneratedRegex(@"^(?:so |hey )?(?:what time is it|what'?s the time|do you (?:know|have) the time|what time (?:is it )?(?:now|right now|there))\b")]
    private static partial Regex TimeQuestion();

    /// <summary>
    /// The lazy groups run up to the closing words or the end, so names of several words such as
    /// "new zealand" are taken whole. Only one of the two groups is filled, depending on the
    /// phrasing.
    /// </summary>
    [GeneratedRegex(@"\b(?:what'?s|what is) the capital (?:city )?of ([a-z][a-z ]+?)\??$|\bcapital of ([a-z][a-z ]+?) (?:is what|please)\??$")]
    private static partial Regex CapitalQuestion();

    /// <summary>
    /// Each phrasing has its own capture group, and each takes a single word, hyphens allowed:
    /// "what's a polar bear" does not match because of the space.
    /// </summary>
    [GeneratedRegex(@"^(?:so |hey |um )?(?:what does (?:the word )?""?([a-z][a-z-]+)""? mean|what'?s the meaning of (?:the word )?([a-z][a-z-]+)|what is the meaning of ([a-z][a-z-]+)|define ([a-z][a-z-]+)|what'?s (?:a|an) ([a-z][a-z-]+)|what is (?:a|an) ([a-z][a-z-]+))\??$")]
    private static partial Regex DefinitionQuestion();

    /// <summary>
    /// A weather word alone does not decide; Answer also wants a question opening and no "you've",
    /// "you had" or the like.
    /// </summary>
    [GeneratedRegex(@"\b(?:weather|raining|is it (?:cold|hot|warm|sunny)|temperature|forecast)\b")]
    private static partial Regex Weather();

    [GeneratedRegex(@"\b(?:in the news|the news today|news today|what'?s happening in the world|what'?s going on in the world|headlines|current events|latest news)\b")]
    private static partial Regex News();

    /// <summary>
    /// Strips a run of fillers at either end. The trailing run matters because the capital and
    /// definition patterns must reach the end of the text.
    /// </summary>
    [GeneratedRegex(@"^(?:(?:hey|ok|okay|so|um|quick question|random question|wait) )+|(?: (?:actually|anyway|again|exactly|then|though|please|pls|lol|haha|mate|man|babe|then|tho))+$")]
    private static partial Regex Filler();

    /// <summary>An answer to a general question (the message as typed), or null when the message is not one.</summary>
    /// <param name="context">What the conversation was about just before, which picks the sense of a word asked about.</param>
    public GeneralAnswer? Answer(string typed, string? context = null)
    {
        // "what's a glacier actually?", "define nebula please": the filler around a question is no part of it.
        var n = Filler().Replace(TextNormalizer.Normalize(typed), "");
        // Arithmetic keeps its signs, which normalising drops.
        var signs = typed.ToLowerInvariant().Replace('×', 'x').Replace('÷', '/').Replace('\u2019', '\'').Trim().TrimEnd('?', '!', '.', ' ');
        if (Arithmetic().Match(Digits(signs)) is { Success: true } sum) return Calculate(sum);
        if (YearQuestion().IsMatch(n)) return new("generalAnswer", "it's " + time.GetLocalNow().Year.ToString(CultureInfo.InvariantCulture));
        if (TimeQuestion().IsMatch(n))
            return new("generalAnswer", "it's " + time.GetLocalNow().ToString("h:mm tt", CultureInfo.InvariantCulture).ToLowerInvariant());
        if (DayQuestion().IsMatch(n))
            return new("generalAnswer", "it's " + time.GetLocalNow().ToString("dddd, d MMMM", CultureInfo.InvariantCulture));
        // "what's the worst weather you've hiked in?" asks about its past, not today's sky.
        if (Weather().IsMatch(n) && Regex.IsMatch(n, @"^(?:what|how|is|will|do you know)\b") && !Regex.IsMatch(n, @"\byou(?:'ve| have| ever| had)\b"))
            return new("weatherUnknown", null);
        if (News().IsMatch(n) && Regex.IsMatch(n, @"^(?:what|anything|any|did|have|tell|do you know)\b")) return new("newsUnknown", null);
        if (CapitalQuestion().Match(n) is { Success: true } capital)
        {
            var country = (capital.Groups[1].Success && capital.Groups[1].Length > 0 ? capital.Groups[1] : capital.Groups[2]).Value.Trim();
            // A capital question the glossary can't answer still counts as recognised, so it gives
            // "generalUnknown" rather than null.
            return glossary.CapitalOf(country) is { } city ? new("generalAnswer", $"the capital of {Title(country)} is {city}") : new("generalUnknown", null);
        }
        if (DefinitionQuestion().Match(n) is { Success: true } define)
        {
            // Group 0 is the whole match, hence the skip; the one filled group after it holds the
            // word.
            var word = define.Groups.Values.Skip(1).First(g => g.Success && g.Length > 0).Value;
            // "what's a good book?" is no question about a word.
            if (word is "good" or "great" or "nice" or "bad" or "fun" or "cool") return null;
            // The encoder is fetched only when a definition is needed, from the shared one if no
            // source was given. A word without a gloss gives null, unlike an unknown capital.
            return glossary.Gloss(word, context, (encoder ?? (() => SentenceEncoder.Shared))()) is { } gloss ? new("generalAnswer", $"\"{word}\" means {gloss}") : null;
        }
        return null;
    }

    [GeneratedRegex(@"^(?:so |hey )?(?:what year is it|what'?s the year|which year is it)\b")]
    private static partial Regex YearQuestion();

    /// <summary>
    /// A word's index is its value, so the order must not change.
    /// </summary>
    private static readonly string[] Units =
        ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve", "thirteen",
         "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen"];

    private static readonly string[] Tens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    [GeneratedRegex(@"\b(?:(twenty|thirty|forty|fifty|sixty|seventy|eighty|ninety)(?:[- ](one|two|three|four|five|six|seven|eight|nine))?|(zero|one|two|three|four|five|six|seven|eight|nine|ten|eleven|twelve|thirteen|fourteen|fifteen|sixteen|seventeen|eighteen|nineteen)|a hundred|one hundred)\b")]
    private static partial Regex NumberWord();

    /// <summary>"twelve plus nine" → "12 plus 9": numbers written in words up to a hundred, as digits.</summary>
    private static string Digits(string text) => NumberWord().Replace(text, m =>
    {
        // "a hundred" fills no capture group, so it must be caught before the tens sum below.
        if (m.Value.EndsWith("hundred", StringComparison.Ordinal)) return "100";
        if (m.Groups[3].Success) return Array.IndexOf(Units, m.Groups[3].Value).ToString(CultureInfo.InvariantCulture);
        // "forty-two" gives 4 * 10 + 2 = 42; "forty" alone adds 0.
        var value = Array.IndexOf(Tens, m.Groups[1].Value) * 10 + (m.Groups[2].Success ? Array.IndexOf(Units, m.Groups[2].Value) : 0);
        return value.ToString(CultureInfo.InvariantCulture);
    });

    private static GeneralAnswer Calculate(Match m)
    {
        var a = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var b = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        // The last arm takes each division wording; dividing by zero gives null, which becomes
        // "generalUnknown".
        double? result = m.Groups[2].Value switch
        {
            "plus" or "+" => a + b,
            "minus" or "-" => a - b,
            "times" or "x" or "*" or "multiplied by" => a * b,
            _ => b == 0 ? null : a / b,
        };
        if (result is not { } r) return new("generalUnknown", null);
        // Results within 1e-9 of a whole number are shown whole, hiding floating-point residue;
        // others keep up to three decimals, so 10 / 3 shows 3.333.
        var shown = Math.Abs(r - Math.Round(r)) < 1e-9 ? Math.Round(r).ToString(CultureInfo.InvariantCulture) : Math.Round(r, 3).ToString(CultureInfo.InvariantCulture);
        return new("generalAnswer", $"{m.Groups[1].Value} {Operator(m.Groups[2].Value)} {m.Groups[3].Value} is {shown}");
    }

    /// <summary>
    /// Word operators such as "plus" and "divided by" pass through unchanged.
    /// </summary>
    private static string Operator(string op) => op switch
    {
        "+" => "plus", "-" => "minus", "x" or "*" or "multiplied by" => "times", "/" or "over" => "divided by", _ => op,
    };

    private static string Title(string words) => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(words);
}
