using System.Text;
using System.Text.RegularExpressions;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Takes the model's "ACTION: …" lines out of its streamed words wherever they stand: at the start, in
/// mid-text or as the whole reply without a newline. An action line ends at a newline, a sentence's end
/// or the end of the reply; words that may be the start of one are held back until they are known not to be.
/// </summary>
public sealed partial class ActionLineFilter
{
    private const string Prefix = ModelPrompt.ActionPrefix;

    // No action list is longer; past this the "line" is words.
    private const int MaxActionLine = 200;

    private readonly StringBuilder _held = new();
    private readonly List<string> _open = new();
    private bool _inAction;

    [GeneratedRegex(@"\n|[.!?](?=\s)")]
    private static partial Regex ActionLineEnd();

    /// <summary>The words that are certainly not part of an action line, and the action lines completed.</summary>
    public (string Words, List<string> Actions) Add(string delta)
    {
        _held.Append(delta);
        var words = new StringBuilder();
        var actions = new List<string>();
        while (_held.Length > 0)
        {
            var s = _held.ToString();
            if (_inAction)
            {
                var end = ActionLineEnd().Match(s);
                var at = end.Success ? end.Index : s.Length > MaxActionLine ? MaxActionLine : -1;
                if (at < 0) break;
                actions.Add(s[..at].Trim());
                _held.Remove(0, Math.Min(s.Length, at + 1));
                _inAction = false;
                continue;
            }
            var start = s.IndexOf(Prefix, StringComparison.OrdinalIgnoreCase);
            if (start >= 0)
            {
                words.Append(s[..start]);
                _held.Remove(0, start + Prefix.Length);
                _inAction = true;
                continue;
            }
            // "…and then AC": maybe the start of an action line; wait for the next words.
            var keep = 0;
            for (var n = Math.Min(Prefix.Length - 1, s.Length); n > 0; n--)
            {
                var tail = s[^n..];
                var boundary = s.Length == n || !char.IsLetter(s[^(n + 1)]);
                if (boundary && Prefix.StartsWith(tail, StringComparison.OrdinalIgnoreCase)) { keep = n; break; }
            }
            words.Append(s[..^keep]);
            _held.Remove(0, s.Length - keep);
            break;
        }
        return (words.ToString(), actions);
    }

    /// <summary>At the end of the reply: the words still held back; an open action line is completed by the end.</summary>
    public string Finish()
    {
        var rest = _held.ToString();
        _held.Clear();
        if (!_inAction) return rest;
        _inAction = false;
        if (rest.Trim().Length > 0) _open.Add(rest.Trim());
        return "";
    }

    /// <summary>Action lines completed by <see cref="Finish"/>.</summary>
    public List<string> TakeActions()
    {
        var taken = _open.ToList();
        _open.Clear();
        return taken;
    }
}
