/*
 * Plays the same twenty-line script to each character in two ways. One test hands the script to
 * TranscriptFixture and compares the whole transcript; the other sends the lines itself and checks
 * single replies for names, recall and tone. Both take their rows from Characters and their lines
 * from Script, so a change to either reaches both tests and the stored transcripts.
 */
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>
/// A scripted twenty-turn conversation with each character, over the wire and under a fixed seed, checked
/// against the committed transcript in Fixtures/ (see <see cref="TranscriptFixture"/>).
/// </summary>
public class ConversationTranscriptTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Each row holds the character id, its name, a topic for the question at index 8 and the
    /// user's own statement at index 9.
    /// </summary>
    public static TheoryData<string, string, string, string> Characters => new()
    {
        { "mia-7f3a", "Mia", "hiking", "I love taking pictures of my cat." },
        { "alex-2b9c", "Alex", "video games", "I really like cooking." },
        { "noah-5d1e", "Noah", "cooking", "I love reading old novels." },
        { "luna-8c4f", "Luna", "the stars", "I love playing the piano." },
    };

    internal static string[] Script(string characterName, string theirLike, string userLike) =>
    [
        "Hi!",
        "How are you?",
        "I'm Sam.",
        "What's your name?",
        "Tell me about yourself.",
        "Where are you from?",
        "What do you do for a living?",
        "What are your hobbies?",
        $"Do you like {theirLike}?",
        userLike,
        "I'm feeling a bit stressed about work.",
        "Thanks, that helps.",
        "Purple monkey dishwasher.",
        "What do you think about quantum physics?",
        "Tell me a joke.",
        $"You're funny, {characterName}.",
        "Do you remember my name?",
        "What do you remember about me?",
        "I'm happy we talked.",
        "Goodbye!",
    ];

    [Theory]
    [MemberData(nameof(Characters))]
    public async Task Scripted_conversation_matches_its_transcript(string characterId, string name, string theirLike, string userLike)
    {
        var transcript = await TranscriptFixture.Converse(server, characterId, name, Script(name, theirLike, userLike));
        await TranscriptFixture.MatchOrWrite("conversation-" + characterId + ".txt", transcript);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public async Task Scripted_conversation_stays_in_character(string characterId, string name, string theirLike, string userLike)
    {
        var script = Script(name, theirLike, userLike);
        var replies = new List<string>();
        // "-1" opens a session; the id that comes back is sent with the next line. Without it,
        // "Sam" could not be recalled fourteen lines later.
        var session = "-1";
        foreach (var line in script)
        {
            var responses = await server.SayAsync(line, characterId, session);
            session = responses[0].SessionId;
            replies.Add(Exchange.ReplyText(responses));
        }

        Assert.All(replies, r => Assert.False(string.IsNullOrWhiteSpace(r)));
        // Compares neighbours only, so a reply may come back later in the talk.
        for (var i = 1; i < replies.Count; i++) Assert.NotEqual(replies[i - 1], replies[i]);
        Assert.Contains(name, replies[3]);                          // asked its name
        Assert.Contains("Sam", replies[2]);                         // introduced
        Assert.Contains("Sam", replies[16]);                        // remembers the name
        Assert.Contains("stressed", replies[10]);                   // empathy names the feeling
        Assert.Contains("quantum physics", replies[13], StringComparison.OrdinalIgnoreCase); // names what it cannot answer
        // Words it cannot place are not parroted back as if they were understood.
        Assert.DoesNotContain("purple monkey", replies[12], StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Sam", replies[17]);                        // recalls what it knows
        // "work" was mentioned only in the line about stress, index 10, so recall must reach past
        // the name.
        Assert.Contains("work", replies[17]);
        Assert.True(replies.Count(r => r.Contains('?')) >= 8, "it should ask back often");
    }
}
