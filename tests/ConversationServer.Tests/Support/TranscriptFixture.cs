using System.Runtime.CompilerServices;
using System.Text;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>
/// Scripted conversations over the wire, written out as "You:"/"Name:" lines and checked against the
/// committed transcripts in Fixtures/. ORBISVALE_WRITE_FIXTURES=1 rewrites them after a deliberate change
/// of the personas or the engine; read them before committing. A line "--" starts a new session.
/// </summary>
public static class TranscriptFixture
{
    public static async Task<string> Converse(ServerFixture server, string characterId, string name, IEnumerable<string> script)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(name).Append(" (").Append(characterId).Append("), seed ").Append(ServerFixture.Seed).Append('\n');
        var session = "-1";
        foreach (var line in script)
        {
            if (line == "--")
            {
                session = "-1";
                sb.Append("-- new session --\n");
                continue;
            }
            var responses = await server.SayAsync(line, characterId, session);
            session = responses[0].SessionId;
            sb.Append("You: ").Append(line).Append('\n');
            sb.Append(name).Append(": ").Append(Exchange.ReplyText(responses)).Append('\n');
        }
        return sb.ToString();
    }

    public static async Task MatchOrWrite(string fileName, string transcript)
    {
        var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "Fixtures", fileName));
        if (Environment.GetEnvironmentVariable("ORBISVALE_WRITE_FIXTURES") == "1")
        {
            await File.WriteAllTextAsync(path, transcript);
            return;
        }
        Assert.True(File.Exists(path), "missing fixture " + path);
        Assert.Equal(await File.ReadAllTextAsync(path), transcript);
    }

    // The source tree's Fixtures folder, found from this file's own path at build time.
    private static string ThisFile([CallerFilePath] string path = "") => path;
}
