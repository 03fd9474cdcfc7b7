using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Replies.Understanding;
using Orbisvale.ConversationServer.Sessions;
using Xunit;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Everyday questions about the character's own life, asked in words its persona file does not use.</summary>
public class LifeQuestionTests
{
    private static readonly PersonaLibrary Personas = PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas"));

    private static string Converse(string characterId, params string[] lines)
    {
        var store = new SessionStore(10, 50, TimeSpan.FromHours(1), new ManualTime(), 11);
        var session = store.Resolve("-1", characterId);
        var engine = new PersonaReplyEngine();
        var persona = Personas.Find(characterId)!;
        var reply = "";
        foreach (var line in lines) reply = engine.Respond(new ReplyRequest(persona, session, line, InputKind.Text, null)).Text;
        return reply;
    }

    [Theory]
    [InlineData("noah-5d1e", "any brothers or sisters in your family?", "Ruth")]
    [InlineData("luna-8c4f", "do you ever make your own meals", "risotto")]
    [InlineData("mia-7f3a", "what was your first meal of the day", "Porridge")]
    [InlineData("alex-2b9c", "have you ever travelled somewhere far away", "Japan")]
    [InlineData("noah-5d1e", "you got a car then?", "bike")]
    [InlineData("luna-8c4f", "when do you usually wake up", "noon")]
    [InlineData("alex-2b9c", "so where are you from originally", "seaside")]
    public void An_everyday_question_about_its_life_is_answered_from_its_persona(string character, string question, string expected)
    {
        if (SentenceEncoder.Shared is null) return; // the model is missing: only keywords, which these questions avoid
        Assert.Contains(expected, Converse(character, question), StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    // A question about the user's own life stays theirs.
    [InlineData("mia-7f3a", "what did I have for breakfast?", "Porridge")]
    // Its favourite food is still its favourite, not what it cooks on a weeknight.
    [InlineData("noah-5d1e", "what's your favourite food?", "leek and potato")]
    public void A_question_that_is_not_about_its_everyday_life_is_not_answered_with_it(string character, string question, string unexpected)
    {
        Assert.DoesNotContain(unexpected, Converse(character, question), StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    // No sense of "nebula" is tagged in WordNet, whose first listed one is a medicinal spray.
    [InlineData("what does nebula mean", null, "interstellar")]
    // "bass" is tagged: its commonest sense unless the conversation is about fish.
    [InlineData("what is a bass", "we caught three fish at the lake, trout and perch mostly", "fish")]
    public void A_word_means_its_common_sense_or_the_one_the_conversation_is_about(string question, string? context, string expected)
    {
        if (SentenceEncoder.Shared is null) return;
        var general = new GeneralKnowledge(WordNetGlossary.Shared, TimeProvider.System);
        Assert.Contains(expected, general.Answer(question, context)!.Answer, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("noah-5d1e", "have you ever done a parachute jump?")]
    [InlineData("luna-8c4f", "do you knit at all")]
    [InlineData("alex-2b9c", "ever ridden a horse?")]
    public void Asked_whether_it_does_what_its_life_holds_nothing_about_it_answers_in_its_own_words_and_asks_back(string character, string question)
    {
        var persona = Personas.Find(character)!;
        var reply = Converse(character, question);
        Assert.Contains(reply, persona.RepliesFor("lifeUnknown"));
        Assert.EndsWith("?", reply);
    }

    [Theory]
    [InlineData("noah-5d1e", "do you like any curling?", "any curling")]
    [InlineData("alex-2b9c", "do you like the songs they play on the radio", "songs they play")]
    public void A_topic_said_back_is_a_clean_phrase_or_not_said(string character, string question, string garbled)
    {
        Assert.DoesNotContain(garbled, Converse(character, question), StringComparison.OrdinalIgnoreCase);
    }
}
