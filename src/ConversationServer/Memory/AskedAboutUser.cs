using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// A question about the user's own life put the way it is answered when nothing was told: "what am I looking
/// forward to?" → "what you're looking forward to", "what's my partner called?" → "what your partner's called".
/// Null for a question that is not about what they told (advice, opinions, how they look).
/// </summary>
public static partial class AskedAboutUser
{
    [GeneratedRegex(@"^(?:so |and |hey |ok |okay |um |oh |wait |hmm |remind me |do you (?:remember|know) |can you remember |you remember )*(what|where|when|who|which|whose)(?: \w+)?? (am|do|did|was|were|have|had|'m) i (.+)$")]
    private static partial Regex WhatDoI();

    [GeneratedRegex(@"^(?:so |and |hey |ok |okay |um |oh |wait |hmm |remind me |do you (?:remember|know) |can you remember |you remember )*(what|where|when|who|which)(?:'s|s| is| are|'re| was| were) my (.+)$")]
    private static partial Regex WhatIsMy();

    [GeneratedRegex(@"^(?:so |and |hey |ok |okay |um |oh )*(?:do you (?:remember|know)|remember|you remember|can you remember) my (.+)$")]
    private static partial Regex RememberMy();

    [GeneratedRegex(@"\b(?:should|think|look|feel|say to|do about|do now|do next|get to|do with my life|mean|wrong|crazy)\b")]
    private static partial Regex NotAboutWhatWasTold();

    /// <param name="n">The question normalised (lower case, no marks).</param>
    public static string? What(string n)
    {
        n = Regex.Replace(n, @"\s+(?:again|then|now|do you remember|you remember|remember)$", "");
        if (NotAboutWhatWasTold().IsMatch(n)) return null;
        if (WhatDoI().Match(n) is { Success: true } q)
        {
            var (wh, aux, rest) = (q.Groups[1].Value, q.Groups[2].Value, Reflect(q.Groups[3].Value));
            var lead = n[q.Groups[1].Index..q.Groups[2].Index].Trim();
            var subject = aux switch
            {
                "am" or "'m" => "you're",
                "was" or "were" => "you were",
                "did" => "you",
                "have" => "you've",
                "had" => "you'd",
                _ => "you",
            };
            // "what did I do" asks for what they did: the verb takes its past, as far as it is regular.
            if (aux == "did") rest = Past(rest);
            return $"{lead} {subject} {rest}";
        }
        if (WhatIsMy().Match(n) is { Success: true } m)
        {
            var rest = Reflect(m.Groups[2].Value);
            var wh = m.Groups[1].Value;
            // "what's my partner called" → "what your partner's called"; "what's my favourite colour" → "your favourite colour".
            if (Regex.Match(rest, @"^(.+?) (called|named|like|up to|doing|about)$") is { Success: true } tail)
                return $"{wh} your {tail.Groups[1].Value}'s {tail.Groups[2].Value}";
            return wh == "what" ? "your " + rest : $"{wh} your {rest} is";
        }
        if (RememberMy().Match(n) is { Success: true } r) return "your " + Reflect(r.Groups[1].Value);
        return null;
    }

    private static string Past(string rest)
    {
        var words = rest.Split(' ');
        words[0] = words[0] switch
        {
            "do" => "did", "go" => "went", "say" => "said", "tell" => "told", "get" => "got", "buy" => "bought", "have" => "had",
            "see" => "saw", "make" => "made", "eat" => "ate", "take" => "took", "win" => "won", "lose" => "lost", "break" => "broke",
            "grow" => "grew", "meet" => "met", "come" => "came", "leave" => "left", "begin" => "began", "find" => "found", "think" => "thought",
            "bring" => "brought", "write" => "wrote", "give" => "gave", "fall" => "fell", "feel" => "felt", "keep" => "kept", "run" => "ran",
            "teach" => "taught", "know" => "knew", "fly" => "flew", "sing" => "sang", "read" => "read", "study" => "studied",
            var w when w.EndsWith('e') => w + "d",
            var w when Regex.IsMatch(w, "[^aeiou]y$") => w[..^1] + "ied",
            var w when Regex.IsMatch(w, @"^\w+$") => w + "ed",
            var w => w,
        };
        return string.Join(' ', words);
    }

    private static string Reflect(string phrase) => string.Join(' ', phrase.Split(' ').Select(w => w switch
    {
        "my" => "your", "me" => "you", "i" => "you", "i'm" => "you're", "mine" => "yours", "myself" => "yourself", "am" => "are",
        "our" => "your", "we" => "you", "us" => "you", _ => w,
    }));
}
