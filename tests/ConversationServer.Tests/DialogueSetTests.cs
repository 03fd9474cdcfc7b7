/*
 * Runs a longer, freer talk with each character and compares the result with a stored transcript.
 * Sets maps a character id to its lines: fifteen for the first session, the "--" mark, then five
 * that mostly ask about what was said before it. CharacterIds turns the keys into test cases, and
 * the one test derives the display name, has TranscriptFixture.Converse play the lines and passes
 * the text to MatchOrWrite. Lines such as "Why?" or "Tell me more." lean on the line before them,
 * so their order is part of the test.
 */
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>
/// The conversation set: for each character a first conversation (greetings, questions about the
/// character, the user's life, feelings, follow-ups, requests, memory checks, a goodbye), then a second
/// conversation in a new session with the same account. Run under the fixed seed and kept as fixtures in
/// Fixtures/dialogue-*.txt (see <see cref="TranscriptFixture"/>).
/// </summary>
public class DialogueSetTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>A line "--" starts a new session.</summary>
    public static readonly Dictionary<string, string[]> Sets = new()
    {
        ["luna-8c4f"] =
        [
            "Hey Luna!",
            "What's your favourite book?",
            "Why do you like it?",
            "I'm Jo, by the way. I have a cat called Pepper.",
            "I've been really stressed because my boss keeps giving me extra work.",
            "Can you give me some advice?",
            "Tell me a story.",
            "What did you do today?",
            "What's your favourite food?",
            "I work as a nurse at the hospital.",
            "What is my cat called?",
            "Can you recommend a song?",
            "Why that one?",
            "Thanks, that's lovely.",
            "Bye for now!",
            "--",
            "Hi again!",
            "Do you remember what my cat is called?",
            "What do I do for work?",
            "What are you doing this weekend?",
            "Good night, Luna.",
        ],
        ["mia-7f3a"] =
        [
            "Hi Mia, how's your day going?",
            "My name is Priya.",
            "What's your favourite movie?",
            "Tell me more.",
            "I just got back from a trip to Lisbon.",
            "I have a dog named Biscuit and he's a menace.",
            "Do you have any pets?",
            "Tell me a joke.",
            "I'm feeling a bit lonely lately.",
            "What should I do when I can't sleep?",
            "What was your childhood like?",
            "Tell me more.",
            "I'm planning to run a marathon next spring.",
            "What's my dog's name?",
            "Good night, Mia!",
            "--",
            "Hello!",
            "What do you remember about me?",
            "How is Biscuit, do you think?",
            "Any advice for my first long run?",
            "Bye Mia!",
        ],
        ["alex-2b9c"] =
        [
            "yo alex",
            "I'm Sam and I work as a teacher.",
            "What's your favourite game?",
            "Why?",
            "Recommend me a game to play this weekend.",
            "My sister Maya is visiting tomorrow.",
            "What do you think about pineapple on pizza?",
            "I'm so tired today.",
            "Any advice for staying motivated?",
            "What kind of music do you like?",
            "Why?",
            "What are you doing this weekend?",
            "Who is visiting me tomorrow?",
            "Thanks man.",
            "See you later!",
            "--",
            "Hey Alex",
            "What's my job?",
            "What's my name?",
            "Do you have any pets?",
            "Bye Alex!",
        ],
        ["noah-5d1e"] =
        [
            "Good evening, Noah.",
            "I'm Elena. I live in Bristol.",
            "What are you reading at the moment?",
            "What's your favourite dish to cook?",
            "What is your earliest memory?",
            "I love gardening, especially tomatoes.",
            "I'm worried about my mum, she's been ill.",
            "What would you do?",
            "Tell me a story.",
            "Can you recommend a book?",
            "Why that one?",
            "What do you think about rainy days?",
            "Where do I live?",
            "You're very kind.",
            "Goodbye, Noah.",
            "--",
            "Hello Noah",
            "Do you remember what I told you about my mum?",
            "What do I love doing?",
            "She's feeling a bit better now, thank you.",
            "Goodbye, Noah.",
        ],
    };

    /// <summary>
    /// Built from the keys of Sets, so a new entry there becomes a test case with no change here.
    /// Only the id travels as test data; the lines are looked up again inside the test.
    /// </summary>
    public static TheoryData<string> CharacterIds => new(Sets.Keys);

    /// <summary>
    /// A failure covers a character's whole set, both sessions together, because the transcript is
    /// compared as one text.
    /// </summary>
    [Theory]
    [MemberData(nameof(CharacterIds))]
    public async Task Conversation_set_matches_its_fixture(string characterId)
    {
        // Takes the part before the first hyphen and raises its first letter: "luna-8c4f" gives
        // 'L' plus characters 1 to 3, "una", so "Luna". The id needs a hyphen, since IndexOf would
        // otherwise return -1 and the range would throw.
        var name = char.ToUpperInvariant(characterId[0]) + characterId[1..characterId.IndexOf('-')];
        // The array goes in whole, with its "--" line; the split into sessions is left to
        // Converse.
        var transcript = await TranscriptFixture.Converse(server, characterId, name, Sets[characterId]);
        // The "dialogue-" prefix keeps these files apart from the "conversation-" ones that the
        // scripted twenty-turn test uses for the same ids.
        await TranscriptFixture.MatchOrWrite("dialogue-" + characterId + ".txt", transcript);
    }
}
