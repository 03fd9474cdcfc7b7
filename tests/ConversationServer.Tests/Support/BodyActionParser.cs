namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>
/// How the app's body reads an action text: phrases split at ", ", words at single spaces; every head
/// length is tried, with one trailing lowercase "s" dropped from each head word, against the known
/// actions (ignoring case); the rest must equal an object's or a character's name (characters win).
/// Used to check that what the server sends really drives the body.
/// </summary>
public static class BodyActionParser
{
    public static List<(string Action, string? Target)> Parse(string text, string[] actions, string[] objects, string[] characters)
    {
        var result = new List<(string, string?)>();
        foreach (var phrase in text.Trim().Split(", "))
        {
            var words = phrase.Split(' ');
            for (var n = 1; n <= words.Length; n++)
            {
                var head = string.Join(' ', words.Take(n).Select(w => w.EndsWith('s') ? w[..^1] : w));
                var tail = string.Join(' ', words.Skip(n));
                var match = actions.FirstOrDefault(a => string.Equals(a, head, StringComparison.OrdinalIgnoreCase));
                if (match is null) continue;
                string? target = null;
                foreach (var o in objects) if (string.Equals(o, tail, StringComparison.OrdinalIgnoreCase)) target = o;
                foreach (var c in characters) if (string.Equals(c, tail, StringComparison.OrdinalIgnoreCase)) target = c;
                result.Add((match, target));
            }
        }
        return result;
    }
}
