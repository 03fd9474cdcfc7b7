using System.Text.RegularExpressions;
using Orbisvale.ConversationServer.Speech;

namespace Orbisvale.App.Tests.Voice;

/// <summary>What the service said it heard, from the reading task's log lines of its transcripts.</summary>
internal static partial class HeardInLog
{
    [GeneratedRegex("\"textData\":\\s*\"([^\"]*)\"")]
    private static partial Regex TextData();

    /// <summary>
    /// True when a transcript is within a word of <paramref name="said"/>, as the server's own hearing tests
    /// hold it: a dictation recogniser may hear one word of a short phrase otherwise.
    /// </summary>
    public static bool Heard(IEnumerable<string> logLines, string said, out string transcripts)
    {
        var heard = logLines.Where(l => l.Contains("\"userQuery\"", StringComparison.Ordinal))
            .Select(l => TextData().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        transcripts = string.Join(" | ", heard);
        return heard.Any(h => WordErrors.Count(said, h) <= 1);
    }
}
