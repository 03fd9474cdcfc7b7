/*
 * Plays a two-message conversation against the embedded server and compares what the chat shows
 * with what is stored, reported and rebuilt after a restart. Exchange sends one message, runs
 * frames until the reply has been typed out, and returns the new bubbles with their times. The
 * test joins both exchanges into one expected list and checks the store, the column and the saved
 * JSON against it. The data folder is shared by both runs of the app, and each run calls
 * StartEmbedded before it loads the scene.
 */
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Orbisvale.Engine;
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Chat;

/// <summary>
/// The app's own path end to end: "Demo Scene" in a headless host on the embedded conversation server
/// (the default endpoint), Mia's chat opened and two messages sent; then the app closed and opened again
/// on the same data folder.
/// </summary>
public sealed class EmbeddedConversationTests : ChatSceneTestBase
{
    /// <summary>
    /// Static because it is passed to the base constructor, where instance members cannot be used
    /// yet; the GUID keeps separate test runs apart.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "orbisvale-e2e-" + Guid.NewGuid().ToString("N"));

    public EmbeddedConversationTests() : base(Folder)
    {
    }

    public override void Dispose()
    {
        // The base class is disposed before the folder is deleted, since a file still open there
        // can make the delete fail. Such an IOException is swallowed, so leftovers in the temp
        // folder do not fail the test.
        base.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The configuration is empty, so no setting names a service and the default endpoint is
    /// chosen.
    /// </summary>
    private static void StartEmbedded() => ConversationEndpoint.Initialize(new ConfigurationBuilder().Build());

    /// <summary>Sends a message and records, from the Typing event on, when each reply bubble appears.</summary>
    private (List<string> Chunks, List<double> At) Exchange(QuorinTextNpc npc, string message)
    {
        // Stays null until Typing is raised, so a bubble that appears before that event makes the
        // Value access below throw and the test fail.
        double? typingAt = null;
        bool finished = false;
        void OnTyping(object? s, EventArgs e) => typingAt = Now;
        void OnFinished(object? s, EventArgs e) => finished = true;
        npc.Typing += OnTyping;
        npc.FinishedTyping += OnFinished;
        int before = Chat.messagesListOther.Count;
        var at = new List<double>();

        npc.CreateResponse(message);
        Assert.True(RunUntilReal(() =>
        {
            // Times only bubbles not seen yet: with 2 earlier replies, 1 already timed and 5 now
            // listed, k runs over 3 and 4. Looking before returning the flag keeps the bubbles of
            // the last frame.
            for (int k = before + at.Count; k < Chat.messagesListOther.Count; k++)
                at.Add(Now - typingAt!.Value);
            return finished;
        }, 30), "no reply was typed out");
        npc.Typing -= OnTyping;
        npc.FinishedTyping -= OnFinished;
        return (OtherTexts().Skip(before).ToList(), at);
    }

    [Fact]
    public void Mia_answers_chunk_by_chunk_remembers_the_name_and_the_conversation_survives_a_restart()
    {
        StartEmbedded();
        Assert.Equal(EndpointKind.Embedded, ConversationEndpoint.Kind);
        LoadDemo();
        var npc = Open("Mia");

        var (first, firstAt) = Exchange(npc, "Hi, I'm Sam");

        Assert.NotEmpty(first);
        Assert.NotEqual("-1", npc.SessionID);
        double due = 0;
        for (int k = 0; k < first.Count; k++)
        {
            // Typing time adds up over the chunks at 0.08 s a character: chunks of 10 and 25
            // characters are due at 0.8 s and 2.8 s. Each chunk may lag by one more 60 Hz frame,
            // so the second may appear up to about 2.834 s, rounding margin included.
            due += first[k].Length * 0.08;
            Assert.InRange(firstAt[k], due - 1e-3, due + (k + 1) * (1 / 60.0) + 1e-3);
        }
        Assert.False(Indicator.SceneObject.ActiveSelf);
        var session = npc.SessionID;

        var (second, _) = Exchange(npc, "Do you remember my name?");
        Assert.Equal(session, npc.SessionID);
        // The second message does not contain the name, so it can only come from what was said
        // earlier in the session. Any chunk of the reply may hold it.
        Assert.Contains(second, c => c.Contains("Sam", StringComparison.Ordinal));

        // Stored in order, and reported without the words.
        string[] expected = ["Hi, I'm Sam", .. first, "Do you remember my name?", .. second];
        Assert.Equal(expected, Stored().Select(m => m.MessageContent));
        Assert.Equal(expected, ColumnTexts());
        var file = File.ReadAllText(Path.Combine(Folder, "contacts_saved.json"));
        // Read while the app is still running, so the conversation must already be on disk before
        // any quit.
        using (var json = JsonDocument.Parse(file))
        {
            var mia = json.RootElement.GetProperty("Contacts").EnumerateArray().Single(c => c.GetProperty("ContactName").GetString() == "Mia");
            Assert.Equal(expected, mia.GetProperty("AllMessages").EnumerateArray().Select(m => m.GetProperty("MessageContent").GetString()));
            // The sender flag is expected to be true exactly for the two texts sent above.
            Assert.Equal(expected.Select(e => e == "Hi, I'm Sam" || e == "Do you remember my name?"),
                mia.GetProperty("AllMessages").EnumerateArray().Select(m => m.GetProperty("MessageFromPlayer").GetBoolean()));
            Assert.Equal(expected[^1], mia.GetProperty("LastMessage").GetString());
        }

        var analytics = Path.Combine(Folder, "analytics.jsonl");
        int received = first.Count + second.Count;
        // Waits for exactly one textReceived entry per reply bubble; one too many would fail the
        // wait as surely as one too few.
        Assert.True(RunUntilReal(() => File.Exists(analytics) && Ids(analytics).Count(i => i == "textReceived") == received, 10));
        var ids = Ids(analytics);
        Assert.Equal(1, ids.Count(i => i == "chatScreenViewed"));
        Assert.Equal(2, ids.Count(i => i == "textSent"));
        Assert.DoesNotContain("Sam", File.ReadAllText(analytics));
        var key = File.ReadAllText(Path.Combine(Folder, "conversation.key"));
        Assert.DoesNotContain(LogSnapshot(), e => e.Text.Contains(key, StringComparison.Ordinal));

        Restart(quitFirst: true);
        StartEmbedded();
        Assert.Equal(key, ConversationEndpoint.ApiKey); // the same key from the same data folder
        LoadDemo();
        // After the restart nothing is on screen until a contact is opened, so the column checked
        // below is filled by Open.
        Assert.Empty(ColumnTexts());
        var again = Open("Mia");

        Assert.Equal(expected, ColumnTexts());
        Assert.Equal("-1", again.SessionID); // sessions are not kept across runs
        Assert.Equal(expected.Length, Stored().Count); // rebuilt, not stored again
    }

    /// <summary>
    /// Reads one JSON object per line, skipping empty lines and objects without an "id"; a null id
    /// counts as an empty string.
    /// </summary>
    private static List<string> Ids(string path)
    {
        var ids = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0)
                continue;
            using var e = JsonDocument.Parse(line);
            if (e.RootElement.TryGetProperty("id", out var id))
                ids.Add(id.GetString() ?? "");
        }

        return ids;
    }
}
