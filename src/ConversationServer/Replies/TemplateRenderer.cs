using System.Text;
using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Fills "{name}"-style slots. A part in square brackets is kept only when every slot in it has a value:
/// "Hi[ {name}]!" reads "Hi Sam!" or "Hi!".
/// </summary>
public static partial class TemplateRenderer
{
    [GeneratedRegex(@"\{([a-zA-Z]+)\}")]
    private static partial Regex Slot();

    public static string Render(string template, IReadOnlyDictionary<string, string?> values)
    {
        var sb = new StringBuilder();
        var i = 0;
        while (i < template.Length)
        {
            var open = template.IndexOf('[', i);
            if (open < 0) { sb.Append(Fill(template[i..], values, out _)); break; }
            var close = template.IndexOf(']', open);
            if (close < 0) { sb.Append(Fill(template[i..], values, out _)); break; }
            sb.Append(Fill(template[i..open], values, out _));
            var optional = Fill(template[(open + 1)..close], values, out var complete);
            if (complete) sb.Append(optional);
            i = close + 1;
        }
        return Regex.Replace(sb.ToString(), "  +", " ").Trim();
    }

    /// <summary>True when the template's required (unbracketed) slots all have values.</summary>
    public static bool CanRender(string template, IReadOnlyDictionary<string, string?> values)
    {
        var required = Regex.Replace(template, @"\[[^\]]*\]", "");
        return Slot().Matches(required).All(m => values.GetValueOrDefault(m.Groups[1].Value) is { Length: > 0 });
    }

    private static string Fill(string text, IReadOnlyDictionary<string, string?> values, out bool complete)
    {
        var ok = true;
        var result = Slot().Replace(text, m =>
        {
            var v = values.GetValueOrDefault(m.Groups[1].Value);
            if (string.IsNullOrEmpty(v)) { ok = false; return ""; }
            return v;
        });
        complete = ok;
        return result;
    }
}
