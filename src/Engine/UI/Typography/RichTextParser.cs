/*
 * Scans the text once from left to right, gathering shown characters in a buffer and keeping the
 * open markup as two counters, for bold and italic, and a stack of colours. When TryApply accepts
 * a tag, it first has the buffer written out as a run in the old style and then changes the state,
 * so a run holds exactly one style. A rejected tag is copied as ordinary text. StripTags joins the
 * text of the same runs, which keeps it in agreement with Parse about what counts as a tag.
 */
using System.Globalization;

namespace Orbisvale.Engine.UI.Typography;

/// <summary>
/// Splits text with &lt;b&gt;, &lt;i&gt;, &lt;color=...&gt; markup into styled runs. Tags nest; a tag that is not
/// understood, or a closing tag with nothing open, stays in the text as written, and tags left open run
/// to the end. Colours: #RRGGBB, #RRGGBBAA, or a name (quotes optional).
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Keys match in any letter case, so "Red" and "RED" both find "red".
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Rgb(0xFFFFFF), ["black"] = Rgb(0x000000), ["grey"] = Rgb(0x808080), ["gray"] = Rgb(0x808080),
        ["red"] = Rgb(0xFF0000), ["yellow"] = Rgb(0xFFFF00), ["cyan"] = Rgb(0x00FFFF), ["aqua"] = Rgb(0x00FFFF),
        ["orange"] = Rgb(0xFFA500), ["green"] = Rgb(0x008000), ["lime"] = Rgb(0x00FF00), ["blue"] = Rgb(0x0000FF),
        ["magenta"] = Rgb(0xFF00FF), ["fuchsia"] = Rgb(0xFF00FF), ["brown"] = Rgb(0xA52A2A), ["purple"] = Rgb(0x800080),
        ["silver"] = Rgb(0xC0C0C0), ["navy"] = Rgb(0x000080), ["teal"] = Rgb(0x008080), ["maroon"] = Rgb(0x800000),
        ["olive"] = Rgb(0x808000), ["darkblue"] = Rgb(0x0000A0), ["lightblue"] = Rgb(0xADD8E6),
    };

    /// <summary>
    /// Surrounding spaces and quotes are trimmed before the form is chosen: '#' means hex digits,
    /// anything else is looked up by name. On failure the colour is left at its default and must
    /// not be used.
    /// </summary>
    public static bool TryParseColor(string value, out Color color)
    {
        color = default;
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#'))
        {
            var hex = value.AsSpan(1);
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                return false;
            // Six digits gain an opaque alpha so both lengths share the unpacking below: #FF8000
            // becomes 0xFF8000FF, giving red 1, green about 0.5, blue 0, alpha 1.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        return Named.TryGetValue(value, out color);
    }

    /// <summary>The runs of <paramref name="text"/>; with <paramref name="richText"/> off, one plain run.</summary>
    public static List<RichTextRun> Parse(string? text, bool richText = true)
    {
        var runs = new List<RichTextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!richText) { runs.Add(new RichTextRun(text, FontStyle.Normal, null)); return runs; }

        // Counters rather than flags, so in "<b>a<b>b</b>c</b>" the "c" is still bold: the first
        // closing tag only lowers the count from 2 to 1.
        int bold = 0, italic = 0;
        var colors = new Stack<Color>();
        var sb = new System.Text.StringBuilder();
        FontStyle Style() => (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
        Color? Current() => colors.Count > 0 ? colors.Peek() : null;
        // Writes the buffer out in the style in force now, so it must run before a tag changes the
        // counters or the stack. An empty buffer adds no run, which keeps adjacent tags from
        // producing empty ones.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new RichTextRun(sb.ToString(), Style(), Current()));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                string tag = text.Substring(i + 1, close - i - 1);
                if (TryApply(tag, ref bold, ref italic, colors, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }
            // Only the '<' of a rejected tag is consumed, so a real tag further on is still found.
            // In "1 < 2 <b>x</b>" the first candidate is " 2 <b", which fails, and the scan then
            // reaches "<b>" by itself.
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>Text with every understood tag removed, as it is shown.</summary>
    public static string StripTags(string? text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Returns false without flushing or changing state when the tag is not understood or closes
    /// nothing. Tags match in any letter case but without trimming, so "&lt; b&gt;" stays text.
    /// </summary>
    private static bool TryApply(string tag, ref int bold, ref int italic, Stack<Color> colors, Action flush)
    {
        switch (tag.ToLowerInvariant())
        {
            case "b": flush(); bold++; return true;
            case "i": flush(); italic++; return true;
            case "/b": if (bold == 0) return false; flush(); bold--; return true;
            case "/i": if (italic == 0) return false; flush(); italic--; return true;
            case "/color": if (colors.Count == 0) return false; flush(); colors.Pop(); return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..], out var col))
        {
            flush();
            colors.Push(col);
            return true;
        }
        return false;
    }

    private static Color Rgb(int v) => new(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
}
