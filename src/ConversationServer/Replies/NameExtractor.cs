using System.Globalization;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>Finds the name in "I'm Sam", "my name is Sam", "call me Sam" and the like.</summary>
public static class NameExtractor
{
    // Words that follow "I'm" without being a name ("I'm tired", "I'm back").
    private static readonly HashSet<string> NotNames = new(StringComparer.Ordinal)
    {
        "a", "an", "the", "not", "so", "very", "really", "just", "quite", "too", "also", "still", "here", "there",
        "back", "home", "fine", "good", "great", "ok", "okay", "well", "alright", "bad", "sad", "happy", "tired",
        "bored", "busy", "sorry", "sure", "ready", "done", "hungry", "sleepy", "sick", "ill", "lonely", "stressed",
        "anxious", "angry", "upset", "excited", "glad", "nervous", "scared", "afraid", "worried", "cold", "hot",
        "lost", "confused", "curious", "new", "old", "fine", "doing", "going", "feeling", "trying", "thinking",
        "working", "in", "on", "at", "from", "with", "into", "out", "off", "over", "up", "down", "about", "like",
        "your", "you", "yours", "me", "my", "mine", "it", "that", "this", "what", "who", "nobody", "someone",
        "somebody", "human", "person", "man", "woman", "boy", "girl", "student", "amazing", "awesome", "wonderful",
        "terrible", "awful", "depressed", "exhausted", "free", "alive", "awake", "late", "early", "right", "wrong",
        "kidding", "joking", "serious", "nice", "cool", "hungry", "thirsty", "fed", "hi", "hello", "hey", "yes",
        "no", "never", "always", "married", "single", "married", "twenty", "thirty", "almost", "pretty", "kind",
        "vegan", "vegetarian", "coeliac", "celiac", "diabetic", "allergic", "pregnant", "deaf", "blind", "autistic", "dyslexic",
    };

    /// <summary>The name the user gives, capitalised, or null.</summary>
    public static string? Find(string text)
    {
        foreach (var clause in TextNormalizer.Clauses(text))
        {
            var w = clause.Split(' ');
            for (var i = 0; i < w.Length; i++)
            {
                // "my dog's name is Biscuit" names the dog, not the user.
                if (w[i] is "name" or "name's" && i > 0 && w[i - 1] != "my" && (w[i - 1].EndsWith("'s", StringComparison.Ordinal)
                        || w[i - 1] is "his" or "her" or "their" or "its" or "the" or "whose")) continue;
                // "my name is X", "my name's X", "name's X"
                if (w[i] == "name" && i + 2 < w.Length && w[i + 1] == "is" && Accept(w, i + 2, anyLength: true) is { } a) return a;
                if (w[i] == "name's" && i + 1 < w.Length && Accept(w, i + 1, anyLength: true) is { } b) return b;
                // "call me X", "you can call me X"
                if (w[i] == "call" && i + 2 < w.Length && w[i + 1] == "me" && Accept(w, i + 2, anyLength: true) is { } c) return c;
            }
            // "I'm X" / "I am X" only as a whole short clause, so "I'm going home" is not a name.
            var start = 0;
            while (start < w.Length && w[start] is "hi" or "hello" or "hey" or "well" or "oh" or "yes" or "yeah" or "ok" or "okay" or "there" or "hiya" or "anyway") start++;
            // "i'm Dani btw": the aside after the name is no part of it.
            var end = w.Length;
            while (end > start + 1 && w[end - 1] is "btw" or "lol" or "haha" or "btw" or "fyi" or "here" or "again" or "way" or "by" or "the") end--;
            if (end < w.Length && w[end..] is not (["btw"] or ["lol"] or ["haha"] or ["fyi"] or ["here"] or ["again"] or ["by", "the", "way"] or ["btw", "lol"])) end = w.Length;
            var rest = w[start..end];
            // "i'm coeliac" is what they are, not who: a word English has is a name here only when typed as one.
            if (rest.Length == 2 && rest[0] is "i'm" or "im" && Accept(rest, 1, anyLength: false) is { } d && TypedAsName(d, text)) return d;
            if (rest.Length == 3 && rest[0] == "i" && rest[1] == "am" && Accept(rest, 2, anyLength: false) is { } e) return e;
        }
        return null;
    }

    // How words that say what someone is end: "coeliac", "diabetic", "vegetarian", "pregnant".
    private static readonly System.Text.RegularExpressions.Regex Describing = new(@"(?:iac|ic|ian|ive|ous|al|ed|ing|ful|less|ish|ant|ent|ary|ible|able)$");

    private static bool TypedAsName(string name, string text) =>
        !(name.Length > 5 && Describing.IsMatch(name.ToLowerInvariant())
          && Understanding.SpellingCorrector.Shared is { Available: true } spelling && spelling.Knows(name.ToLowerInvariant()))
        || System.Text.RegularExpressions.Regex.IsMatch(text, $@"\b{System.Text.RegularExpressions.Regex.Escape(name)}\b");

    private static string? Accept(string[] words, int index, bool anyLength)
    {
        var word = words[index];
        if (!anyLength && index != words.Length - 1) return null;
        if (word.Length is < 2 or > 20 || NotNames.Contains(word) || !word.All(char.IsLetter)) return null;
        return CultureInfo.InvariantCulture.TextInfo.ToTitleCase(word);
    }
}
