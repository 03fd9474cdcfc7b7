/*
 * Runs PersonaReplyEngine directly, without a server, on messages that hold several statements or
 * questions. Start gives each conversation a new session store with a chosen seed, and Say uses it
 * for a single message. The tests compare intents and wording over several seeds, then check
 * variety, repeatability, the remembered name and action requests. Turns that belong to one
 * conversation must share the session from a single Start call.
 */
using System.Text.RegularExpressions;
using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Messages that say several things at once: each part answered in order, as one reply.</summary>
public class CompoundMessageTests
{
    private static readonly PersonaLibrary Personas = PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas"));
    /// <summary>
    /// Wording depends on the seed, so one lucky choice of phrases could hide a fault; each row
    /// must hold for all five.
    /// </summary>
    private static readonly int[] Seeds = [1, 2, 3, 4242, 99];

    /// <summary>
    /// A new store per call means no earlier turn or remembered name carries over, and the same
    /// seed starts from the same state.
    /// </summary>
    private static (PersonaReplyEngine Engine, ConversationSession Session, Persona Persona) Start(string characterId, int seed)
    {
        var store = new SessionStore(10, 50, TimeSpan.FromHours(1), new ManualTime(), seed);
        return (new PersonaReplyEngine(), store.Resolve("-1", characterId), Personas.Find(characterId)!);
    }

    private static Reply Say(string characterId, int seed, string text)
    {
        var (engine, session, persona) = Start(characterId, seed);
        return engine.Respond(new ReplyRequest(persona, session, text, InputKind.Text, null));
    }

    /// <summary>
    /// Splits at white space that follows a full stop, exclamation or question mark and keeps the
    /// mark: "Hi! How are you?" gives "Hi!" and "How are you?".
    /// </summary>
    private static List<string> Sentences(string reply) => Regex.Split(reply.Trim(), @"(?<=[.!?])\s+").ToList();

    /// <param name="intent">The kinds answered, in order; a part left out does not appear.</param>
    /// <param name="contains">What the reply must say, "|" between items.</param>
    /// <param name="firstPart">The part answered first when said on its own, or null for a single answer.</param>
    [Theory]
    [InlineData("alex-2b9c", "Hi Alex, I'm Sam. What games do you like?", "nameIntro+k:favourite", "Sam|Chrono Trigger", "Hi Alex, I'm Sam.")]
    [InlineData("alex-2b9c", "Hi! How are you?", "greeting+howAreYou", "", "Hi!")]
    [InlineData("mia-7f3a", "Hey Mia! How's it going?", "greeting+howAreYou", "", "Hey Mia!")]
    [InlineData("noah-5d1e", "I'm Sam and what do you like?", "nameIntro+askLikes", "Sam", "I'm Sam")]
    [InlineData("luna-8c4f", "Thanks! Tell me a joke.", "thanks+joke", "", "Thanks!")]
    [InlineData("mia-7f3a", "I love hiking and I'm a nurse.", "userLikesShared+learnedJob", "nurse", "I love hiking")]
    [InlineData("alex-2b9c", "I'm feeling stressed about work. What do you do for a living? Where are you from? How old are you?", "feelingBad+askJob+askHome", "stressed", "I'm feeling stressed about work.")]
    [InlineData("alex-2b9c", "Do you like rock and roll? I love it.", "doYouLikeUnsure+userLikes", "rock and roll", "Do you like rock and roll?")]
    [InlineData("noah-5d1e", "Hi! The blorptastic zibbles are migrating.", "greeting+unknown", "", "Hi!")]
    [InlineData("noah-5d1e", "Goodbye! Thanks for everything.", "thanks+goodbye", "", "Thanks for everything.")]
    [InlineData("alex-2b9c", "Pizza. What about you?", "likeMentioned", "pizza", null)]
    [InlineData("alex-2b9c", "Hello! Hi! Hey there!", "greeting", "", null)]
    [InlineData("alex-2b9c", "Hi! I'm Sam.", "nameIntro", "Sam", null)]
    [InlineData("luna-8c4f", "Thanks. Thank you so much!", "thanks", "", null)]
    [InlineData("mia-7f3a", "I love cats and dogs.", "userLikes", "cats and dogs", null)]
    [InlineData("alex-2b9c", "What do you like and why?", "askLikes", "", null)]
    [InlineData("noah-5d1e", "Do you like rock and roll?", "doYouLikeUnsure", "rock and roll", null)]
    public void Each_part_is_answered_in_order_with_one_closing_question(string characterId, string text, string intent, string contains, string? firstPart)
    {
        // The expected intents need not mirror the sentences. Three greetings collapse into one, a
        // goodbye moves behind the thanks that followed it, and in the message about stress the
        // question about age is left out after three answered parts.
        var persona = Personas.Find(characterId)!;
        foreach (var seed in Seeds)
        {
            var reply = Say(characterId, seed, text);
            var because = $"seed {seed}: {reply.Text}";

            // Assert.True is used instead of Assert.Equal so that the failure shows the seed and
            // the full reply.
            Assert.True(intent == reply.Intent, $"{intent} expected, {reply.Intent} for {because}");
            // An empty list gives no items, so rows with "" check no particular wording.
            foreach (var part in contains.Split('|', StringSplitOptions.RemoveEmptyEntries))
                Assert.True(reply.Text.Contains(part, StringComparison.OrdinalIgnoreCase), $"'{part}' missing in {because}");
            Assert.DoesNotContain("lost my train of thought", reply.Text);
            Assert.True(reply.Text.Length < 500, because);

            // One follow-up question at most, and only as the last thing said.
            var followUps = persona.FollowUps.Where(q => reply.Text.Contains(q, StringComparison.Ordinal)).ToList();
            Assert.True(followUps.Count <= 1, because);
            // Together with the count above, this rules out a follow-up question between two
            // answers.
            if (followUps.Count == 1) Assert.EndsWith(followUps[0], reply.Text);
            // A goodbye must not invite another turn, so the reply may not end with any question,
            // whether or not it is one of the persona's follow-ups.
            if (reply.Intent.EndsWith("goodbye", StringComparison.Ordinal)) Assert.False(reply.Text.EndsWith('?'), because);

            // Rows with a single answer have no first part to compare.
            if (firstPart is null) continue;
            // The first part gets the answer it gets on its own, less the question it would have closed with.
            var alone = Sentences(Say(characterId, seed, firstPart).Text);
            var asked = new List<string>();
            // Takes questions off the end but leaves at least one sentence: "Hi! Good to see you.
            // How are you?" leaves "Hi! Good to see you." and puts the question in asked. An
            // answer that is only a question stays whole.
            while (alone.Count > 1 && alone[^1].EndsWith('?')) { asked.Add(alone[^1]); alone.RemoveAt(alone.Count - 1); }
            // This works because Say starts both messages from the same seed in a new session. The
            // added space demands that something follows, so a reply that stops after the first
            // part fails.
            Assert.StartsWith(string.Join(" ", alone) + " ", reply.Text);
            // The removed questions may not turn up later in the reply either, so a closing
            // question must differ from them.
            foreach (var question in asked) Assert.DoesNotContain(question, reply.Text);
        }
    }

    [Theory]
    [InlineData("alex-2b9c", "Hi! How are you?")]
    [InlineData("mia-7f3a", "Hi Mia, I'm Sam. Do you like hiking?")]
    [InlineData("noah-5d1e", "Thanks! Tell me a joke.")]
    public void The_same_compound_message_never_gets_the_same_reply_twice_in_a_row(string characterId, string text)
    {
        // One engine and session serve all eight turns, since avoiding a repeat needs the memory
        // of earlier ones. Only neighbouring replies are compared, so a wording may come back
        // later.
        var (engine, session, persona) = Start(characterId, 1);
        string? previous = null;
        for (var i = 0; i < 8; i++)
        {
            var reply = engine.Respond(new ReplyRequest(persona, session, text, InputKind.Text, null)).Text;
            Assert.NotEqual(previous, reply);
            previous = reply;
        }
    }

    [Fact]
    public void A_seed_makes_a_compound_conversation_repeatable()
    {
        // Each run has its own engine and session, so equal seeds must give equal text over all
        // four turns and nothing may leak from one run into the next.
        string Run(int seed)
        {
            var (engine, session, persona) = Start("luna-8c4f", seed);
            return string.Join("\n", new[] { "Hi! How are you?", "I'm Sam and what do you like?", "Thanks! Tell me a joke.", "Bye!" }
                .Select(l => engine.Respond(new ReplyRequest(persona, session, l, InputKind.Text, null)).Text));
        }

        Assert.Equal(Run(5), Run(5));
        // Guards against a seed that is ignored, which the equality check alone would let through.
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void A_name_given_beside_a_question_is_remembered()
    {
        var (engine, session, persona) = Start("alex-2b9c", 1);
        engine.Respond(new ReplyRequest(persona, session, "Hi Alex, I'm Sam. What games do you like?", InputKind.Text, null));
        // The name is checked in the session and then through a later question, so it must be both
        // stored from a compound message and used in a reply.
        Assert.Equal("Sam", session.UserName);
        Assert.Contains("Sam", engine.Respond(new ReplyRequest(persona, session, "What's my name?", InputKind.Text, null)).Text);
    }

    [Fact]
    public void An_action_request_beside_a_greeting_is_still_an_action()
    {
        var (engine, session, persona) = Start("mia-7f3a", 1);
        var reply = engine.Respond(new ReplyRequest(persona, session, "Hi! Could you pick up the ball?", InputKind.Text, ActionRequestTests.Config()));
        // The intent is plain "action", not "greeting+action": the request takes over the whole
        // reply, and the greeting is not listed as a part.
        Assert.Equal("action", reply.Intent);
        Assert.Equal("Move To ball, Pick Up ball", reply.ActionText);
    }
}
