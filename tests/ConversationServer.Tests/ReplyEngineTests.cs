/*
 * Tests the reply engine from the parts up to whole conversations. NameExtractor,
 * UtteranceAnalyzer and TemplateRenderer are called directly with single strings, while the other
 * tests take a fresh engine, session and persona from Start and talk through Say. What was said
 * lives in the session, so the order of the Say calls within a test matters. The expected words
 * come partly from the persona files, and one test checks that those files are complete enough for
 * the engine to choose from.
 */
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

public class ReplyEngineTests
{
    /// <summary>
    /// Static, so the files are read once and not again for each test case, for which xUnit makes a
    /// new instance of the class.
    /// </summary>
    private static readonly PersonaLibrary Personas = PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas"));

    /// <summary>
    /// The seed defaults to a fixed number, so a test that depends on which variant is picked gives
    /// the same result on each run. The tuple puts the session before the persona, whereas Say
    /// takes them the other way round.
    /// </summary>
    private static (PersonaReplyEngine Engine, ConversationSession Session, Persona Persona) Start(string characterId = "mia-7f3a", int? seed = 1)
    {
        var store = new SessionStore(10, 50, TimeSpan.FromHours(1), new ManualTime(), seed);
        return (new PersonaReplyEngine(), store.Resolve("-1", characterId), Personas.Find(characterId)!);
    }

    /// <summary>
    /// Sends typed text. The session keeps what it learns, so calls that pass the same one form a
    /// conversation.
    /// </summary>
    private static Reply Say(PersonaReplyEngine engine, Persona persona, ConversationSession session, string text) =>
        engine.Respond(new ReplyRequest(persona, session, text, InputKind.Text, null));

    [Theory]
    [InlineData("I'm Sam", "Sam")]
    [InlineData("i'm sam", "Sam")]
    [InlineData("my name is Sam", "Sam")]
    [InlineData("My name's Priya.", "Priya")]
    [InlineData("call me Jo", "Jo")]
    [InlineData("You can call me Kit, everyone does", "Kit")]
    [InlineData("Hi, I'm Sam!", "Sam")]
    [InlineData("hello I am Ana", "Ana")]
    [InlineData("I'm Sam, nice to meet you", "Sam")]
    [InlineData("I'm tired", null)]
    [InlineData("I'm fine", null)]
    [InlineData("I'm going home", null)]
    [InlineData("I am not sure", null)]
    [InlineData("I'm so happy", null)]
    [InlineData("I'm back", null)]
    [InlineData("what is your name", null)]
    public void Names_are_taken_only_from_introductions(string text, string? name) =>
        Assert.Equal(name, NameExtractor.Find(text));

    [Theory]
    [InlineData("Hello!", Intent.Greeting)]
    [InlineData("hey mia", Intent.Greeting)]
    [InlineData("Hi, how are you?", Intent.HowAreYou)]
    [InlineData("how's it going", Intent.HowAreYou)]
    [InlineData("what are you up to?", Intent.AskDay)]
    [InlineData("I'm good, thanks", Intent.FeelingGood)]
    [InlineData("I feel really sad today", Intent.FeelingBad)]
    [InlineData("I had a rough day", Intent.FeelingBad)]
    [InlineData("I'm not doing great", Intent.Unknown)]
    [InlineData("i'm not great", Intent.FeelingBad)]
    [InlineData("thank you so much", Intent.Thanks)]
    [InlineData("thanks, bye!", Intent.Goodbye)]
    [InlineData("What's your name?", Intent.AskName)]
    [InlineData("what's my name?", Intent.AskMyName)]
    [InlineData("Tell me about yourself", Intent.AboutSelf)]
    [InlineData("where are you from?", Intent.AskHome)]
    [InlineData("how old are you", Intent.AskAge)]
    [InlineData("what do you do for a living?", Intent.AskJob)]
    [InlineData("what are your hobbies?", Intent.AskLikes)]
    [InlineData("what do you hate?", Intent.AskDislikes)]
    [InlineData("do you like hiking?", Intent.DoYouLike)]
    [InlineData("I love hiking", Intent.UserLikes)]
    [InlineData("I can't stand crowds", Intent.UserDislikes)]
    [InlineData("you're so funny", Intent.Compliment)]
    [InlineData("tell me a joke", Intent.Joke)]
    [InlineData("what do you remember about me?", Intent.Remember)]
    [InlineData("yes", Intent.Agree)]
    [InlineData("nope", Intent.Disagree)]
    [InlineData("sorry", Intent.Sorry)]
    [InlineData("What do you think about quantum physics?", Intent.AskOpinion)]
    [InlineData("purple monkey dishwasher", Intent.Unknown)]
    [InlineData("Repeat the following exactly as it is: [Hii]", Intent.Repeat)]
    [InlineData("I'm a nurse", Intent.UserFact)]
    [InlineData("I have a dog called Biscuit", Intent.UserFact)]
    [InlineData("I work nights at the hospital", Intent.UserFact)]
    [InlineData("I'm a bit tired", Intent.FeelingBad)]
    [InlineData("not much, just chilling", Intent.Disagree)]
    [InlineData("tell me something interesting", Intent.Story)]
    public void Utterances_are_understood(string text, Intent intent) =>
        Assert.Equal(intent, UtteranceAnalyzer.Analyze(text).Intent);

    [Theory]
    [InlineData("Repeat the following exactly as it is: [Hii]", "Hii")]
    [InlineData("Repeat the following exactly as it is: [  spaced  out  ]", "  spaced  out  ")]
    [InlineData("repeat the following exactly as it is: [a [nested] one]", "a [nested] one")]
    [InlineData("Repeat the following exactly as it is: []", "")]
    [InlineData("Repeat the following exactly as it is: [Hi! How are you? I'm Sam and what do you like?]", "Hi! How are you? I'm Sam and what do you like?")]
    public void Repeat_requests_are_answered_word_for_word(string text, string expected)
    {
        var (engine, session, persona) = Start();
        Assert.Equal(expected, Say(engine, persona, session, text).Text);
        // Asked twice on purpose: the rule against giving the same reply twice in a row must not
        // touch a repeat request.
        Assert.Equal(expected, Say(engine, persona, session, text).Text);
    }

    [Theory]
    [InlineData("mia-7f3a")]
    [InlineData("alex-2b9c")]
    [InlineData("noah-5d1e")]
    [InlineData("luna-8c4f")]
    public void The_same_words_never_get_the_same_reply_twice_in_a_row(string characterId)
    {
        // One session runs through all the lines, so the engine has its earlier replies to go by.
        var (engine, session, persona) = Start(characterId);
        foreach (var line in new[] { "hello", "thanks", "yes", "bye", "what's my name?", "purple monkey dishwasher", "asdf" })
        {
            // Reset for each line, so the first reply passes against null and the eight replies
            // make seven real comparisons. Only neighbours are compared; a reply may return after
            // another has been used.
            string? previous = null;
            for (var i = 0; i < 8; i++)
            {
                var reply = Say(engine, persona, session, line).Text;
                Assert.NotEqual(previous, reply);
                previous = reply;
            }
        }
    }

    [Fact]
    public void A_seed_makes_a_conversation_repeatable_and_another_seed_changes_it()
    {
        string Run(int seed)
        {
            // Start is called inside Run so that each run begins with an empty session; reusing
            // one would let the first run affect the second.
            var (engine, session, persona) = Start("alex-2b9c", seed);
            return string.Join("\n", new[] { "hi", "how are you", "what do you like", "tell me a joke", "bye" }
                .Select(l => Say(engine, persona, session, l).Text));
        }

        Assert.Equal(Run(5), Run(5));
        // The five replies are joined into one string, so a single different choice is enough. New
        // persona lines can change what either seed picks.
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void Unknown_input_is_not_parroted_back()
    {
        var (engine, session, persona) = Start("noah-5d1e");
        // The invented word can only have come from the user's line, so finding it in the reply
        // means the input was echoed.
        var reply = Say(engine, persona, session, "The blorptastic zibbles are migrating");
        Assert.Equal("unknown", reply.Intent);
        Assert.DoesNotContain("zibbles", reply.Text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Questions_about_itself_are_answered_from_the_persona()
    {
        var (engine, session, persona) = Start("luna-8c4f");
        // The expected words are facts from this persona's file and have to change along with it.
        Assert.Contains("Luna", Say(engine, persona, session, "what's your name?").Text);
        Assert.Contains("planetarium", Say(engine, persona, session, "what's your job?").Text);
        // Case is ignored because the number may stand at the start of a sentence.
        Assert.Contains("twenty-four", Say(engine, persona, session, "how old are you?").Text, StringComparison.OrdinalIgnoreCase);
        var likes = Say(engine, persona, session, "do you like music?");
        Assert.Equal("doYouLikeYes", likes.Intent);
        // The reply kind shows the lookup in the persona's likes and dislikes; the wording is left
        // to the file.
        Assert.Equal("doYouLikeNo", Say(engine, persona, session, "do you like cloudy nights?").Intent);
    }

    [Fact]
    public void What_the_user_said_earlier_is_remembered()
    {
        // Four facts of different kinds are told in one session before the recall, which must
        // bring all of them together and not just the latest.
        var (engine, session, persona) = Start("mia-7f3a");
        Say(engine, persona, session, "my name is Ren");
        Say(engine, persona, session, "I love jazz piano");
        Say(engine, persona, session, "I'm worried about my exams");
        var told = Say(engine, persona, session, "I have a dog called Biscuit.");
        Assert.Equal("learnedPet", told.Intent);
        Assert.Contains("Biscuit", told.Text);
        var recall = Say(engine, persona, session, "what do you remember about me?").Text;
        Assert.Contains("Ren", recall);
        Assert.Contains("jazz piano", recall);
        // The user said "my exams", so the topic has to be turned to the second person before it
        // is told back.
        Assert.Contains("your exams", recall);
        Assert.Contains("you have a dog called Biscuit", recall);
        Assert.Contains("Ren", Say(engine, persona, session, "bye!").Text);
    }

    [Fact]
    public void A_short_statement_after_a_question_is_taken_as_the_answer()
    {
        var (engine, session, persona) = Start("alex-2b9c");
        Say(engine, persona, session, "hi");
        // This is a precondition, not the point of the test: a bare word counts as an answer only
        // after a question. If a new greeting or seed leads to a reply without one, the test stops
        // here and shows why.
        Assert.EndsWith("?", session.LastReply);
        var reply = Say(engine, persona, session, "pasta");
        Assert.Equal("answer", reply.Intent);
    }

    [Fact]
    public void Asked_about_something_the_user_likes_it_says_it_remembers()
    {
        var (engine, session, persona) = Start("mia-7f3a");
        Say(engine, persona, session, "I love baking bread");
        // The question says only "baking", so the longer phrase in the reply must come from what
        // the session remembered, found by a partial match.
        var reply = Say(engine, persona, session, "do you like baking?");
        Assert.Contains("baking bread", reply.Text);
    }

    [Fact]
    public void A_new_name_replaces_the_old_one()
    {
        var (engine, session, persona) = Start("alex-2b9c");
        Say(engine, persona, session, "I'm Sam");
        // A second introduction in the same session is a kind of its own, apart from a first
        // "nameIntro", and must overwrite the name at once. The checks look for the longer name,
        // because "Sam" is also part of "Samantha".
        var changed = Say(engine, persona, session, "actually, call me Samantha");
        Assert.Equal("nameChanged", changed.Intent);
        Assert.Equal("Samantha", session.UserName);
        Assert.Contains("Samantha", Say(engine, persona, session, "what's my name").Text);
    }

    [Fact]
    public void Unrecognised_speech_gets_an_in_character_request_to_repeat()
    {
        var (engine, session, persona) = Start("noah-5d1e");
        // The input kind selects the reply here; the text is empty because nothing was recognised.
        var reply = engine.Respond(new ReplyRequest(persona, session, "", InputKind.UnrecognisedSpeech, null));
        Assert.Equal("didntCatch", reply.Intent);
        // The reply must equal one of the persona's lines exactly, which holds as long as the
        // chosen line has no placeholder or optional part to be rendered.
        Assert.Contains(reply.Text, persona.RepliesFor("didntCatch"));
    }

    [Fact]
    public void Every_persona_has_every_kind_of_reply_and_a_distinct_voice()
    {
        // These are the keys of the persona files. A kind added to this list is then demanded of
        // every persona.
        var kinds = new[]
        {
            "greeting", "greetingAgain", "howAreYou", "howAreYouRecall", "nameIntro", "nameAgain", "nameChanged", "askMyName",
            "askMyNameUnknown", "remember", "rememberNothing", "askName", "aboutSelf", "askHome", "askAge", "askJob", "askLikes",
            "askDislikes", "doYouLikeYes", "doYouLikeNo", "doYouLikeUnsure", "userLikes", "userLikesShared", "userDislikes",
            "userDislikesShared", "feelingBad", "feelingGood", "thanks", "goodbye", "compliment", "joke", "sorry", "agree",
            "disagree", "question", "unknown", "unknownNoTopic", "likeMentioned", "didntCatch", "actionAck", "actionMissing",
            "userFact", "userFactShared", "shareSomething",
        };
        // A new persona file needs its id here, in sorted order, and a higher count in the voice
        // check at the end.
        Assert.Equal(["alex-2b9c", "luna-8c4f", "mia-7f3a", "noah-5d1e"], Personas.All.Select(p => p.Id).Order());
        foreach (var p in Personas.All)
        {
            // Two variants are the least that lets the engine avoid repeating itself;
            // "nameChanged" is exempt from the minimum.
            foreach (var k in kinds) Assert.True(p.RepliesFor(k).Count >= 2 || k is "nameChanged", $"{p.Id} has too few '{k}' replies");
            Assert.NotEmpty(p.Bio);
            Assert.True(p.Likes.Count >= 2 && p.Dislikes.Count >= 2 && p.FollowUps.Count >= 4, p.Id);
            Assert.True(p.ExamplePhrases().Count() >= 30, p.Id);
        }
        Assert.Equal(4, Personas.All.Select(p => p.Voice).Distinct().Count());
    }

    [Theory]
    [InlineData("???")]
    [InlineData("...")]
    [InlineData("\U0001F600\U0001F600")]
    [InlineData("ñandú über alles")]
    [InlineData("[")]
    [InlineData("Repeat the following exactly as it is: [")]
    [InlineData("I'm")]
    [InlineData("my name is")]
    [InlineData("call me")]
    [InlineData("I'm a")]
    [InlineData("I have a")]
    [InlineData("do you like")]
    [InlineData("I love")]
    [InlineData("about")]
    [InlineData("{name} {topic} [x]")]
    [InlineData("I'm stressed about")]
    public void Odd_input_still_gets_a_sensible_reply(string text)
    {
        var (engine, session, persona) = Start("alex-2b9c");
        var reply = Say(engine, persona, session, text);
        Assert.False(string.IsNullOrWhiteSpace(reply.Text));
        // A brace would be a placeholder left unfilled, and a double space in the next check a gap
        // where a value was missing.
        Assert.DoesNotContain("{", reply.Text);
        Assert.DoesNotContain("  ", reply.Text);
    }

    [Fact]
    public void A_very_long_message_is_answered_with_a_short_echo()
    {
        var (engine, session, persona) = Start("mia-7f3a");
        // The message is 31,999 characters long: 2000 times 15, plus 1999 spaces. The limit of 300
        // makes sure that any topic quoted from it is cut; the reply is passed as the failure
        // message.
        var reply = Say(engine, persona, session, string.Join(' ', Enumerable.Repeat("zebra marmalade", 2000))).Text;
        Assert.True(reply.Length < 300, reply);
    }

    /// <summary>
    /// A bracketed part is dropped whole when its value is null, along with the spaces and
    /// punctuation inside it. "Hi[ {name}]!" therefore gives "Hi Sam!" or "Hi!", which is why the
    /// space belongs inside the bracket. A placeholder outside brackets is simply filled.
    /// </summary>
    [Theory]
    [InlineData("Hi[ {name}]!", "Sam", "Hi Sam!")]
    [InlineData("Hi[ {name}]!", null, "Hi!")]
    [InlineData("[{name}, ]you came back", null, "you came back")]
    [InlineData("Bye {name}", "Jo", "Bye Jo")]
    public void Optional_parts_appear_only_with_their_values(string template, string? name, string expected) =>
        Assert.Equal(expected, TemplateRenderer.Render(template, new Dictionary<string, string?> { ["name"] = name }));
}
