using Orbisvale.ConversationServer.Characters;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Replies.Understanding;
using Orbisvale.ConversationServer.Sessions;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>
/// What the offline engine reads by meaning rather than by its word lists: what a message is doing, the
/// knowledge entry a question means, the detail a follow-up asks for, filler around a general question.
/// </summary>
public class MeaningTests
{
    private static readonly PersonaLibrary Personas = PersonaLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "personas"));

    private static Reply Converse(string characterId, params string[] lines)
    {
        var store = new SessionStore(10, 50, TimeSpan.FromHours(1), new ManualTime(), 11);
        var session = store.Resolve("-1", characterId);
        var engine = new PersonaReplyEngine();
        var persona = Personas.Find(characterId)!;
        Reply reply = null!;
        foreach (var line in lines) reply = engine.Respond(new ReplyRequest(persona, session, line, InputKind.Text, null));
        return reply;
    }

    [Theory]
    // No goodbye word of the lists, but a goodbye all the same; thanks on the way out is one too.
    [InlineData("noah-5d1e", "right, better dash, chat tomorrow", "goodbye")]
    [InlineData("alex-2b9c", "ta mate, speak soon", "goodbye")]
    // Things it cannot know, owned as such.
    [InlineData("mia-7f3a", "do you think it'll rain later on?", "weatherUnknown")]
    [InlineData("luna-8c4f", "who won the big match yesterday?", "newsUnknown")]
    // Questions about itself in words no pattern has.
    [InlineData("noah-5d1e", "got anything planned for the weekend?", "k:plans")]
    [InlineData("mia-7f3a", "what sort of stuff do you do to chill out", "askLikes")]
    // Its own name on its own calls it: a hello.
    [InlineData("alex-2b9c", "Alex!", "greeting")]
    public void What_a_message_is_doing_is_read_by_its_meaning(string characterId, string message, string kind) =>
        Assert.Equal(kind, Converse(characterId, message).Intent);

    [Theory]
    [InlineData("my uncle fixed the roof yesterday")]
    [InlineData("we got a takeaway and watched telly")]
    [InlineData("she used to sing while she cooked")]
    public void A_plain_statement_gets_no_intent_by_meaning(string message) =>
        Assert.Null(IntentByMeaning.Shared.Classify(message));

    [Theory]
    [InlineData("luna-8c4f", "my uncle slipped on the ice and hurt his back")]
    [InlineData("noah-5d1e", "we relocated to Porto from Leeds in the autumn")]
    [InlineData("alex-2b9c", "my sister started a new job at the hospital")]
    public void News_told_is_never_taken_for_a_question_or_a_request(string characterId, string news)
    {
        var kind = Converse(characterId, news).Intent;
        Assert.False(kind.StartsWith("k:", StringComparison.Ordinal) || kind is "askHome" or "askJob" or "askLikes" or "joke" or "shareSomething",
            $"\"{news}\" was answered as {kind}");
    }

    [Theory]
    // No keyword of the entry said: the entry the question means.
    [InlineData("luna-8c4f", "what's the most amazing thing you've seen in the night sky?", "northern lights")]
    public void A_question_about_the_character_finds_the_entry_it_means(string characterId, string question, string expected) =>
        Assert.Contains(expected, Converse(characterId, question).Text, StringComparison.OrdinalIgnoreCase);

    [Fact]
    public void A_question_about_its_own_hikes_is_no_request_for_advice() =>
        Assert.NotEqual("k:advice", Converse("mia-7f3a", "where do you tend to go walking?").Intent);

    [Theory]
    // The question is the last clause, after whatever the message opens with.
    [InlineData("luna-8c4f", "what's the most beautiful thing you've ever seen?", "oh wow, where was that then", "island")]
    [InlineData("luna-8c4f", "what's the most beautiful thing you've ever seen?", "hang on, when was this", "nineteen")]
    public void A_follow_up_after_an_opening_word_gets_the_detail(string characterId, string first, string followUp, string expected) =>
        Assert.Contains(expected, Converse(characterId, first, followUp).Text, StringComparison.OrdinalIgnoreCase);

    [Theory]
    // Told, but placed by nothing: heard and asked about, never "I didn't catch that".
    [InlineData("the whole street lost power for an hour tonight", "heardPlain")]
    [InlineData("been sorting through old boxes in the attic", "heardPlain")]
    // Words no dictionary knows, or words that tell nothing, are owned as not understood.
    [InlineData("the flibbering wozzles are out", "unknown")]
    [InlineData("orange trumpet lampshade", "unknown")]
    public void A_statement_nothing_placed_is_heard_and_gibberish_is_not(string message, string kind) =>
        Assert.Equal(kind, Converse("noah-5d1e", message).Intent);

    [Theory]
    // A view told about something the character has a view on gets its view, not "tell me more".
    [InlineData("alex-2b9c", "remakes are way better than the originals tbh")]
    [InlineData("noah-5d1e", "ebooks are so much better than paper imo")]
    public void A_view_told_meets_the_characters_own(string characterId, string view) =>
        Assert.Equal("k:opinion", Converse(characterId, view).Intent);

    [Fact]
    public void A_follow_up_asking_what_time_gets_the_time_detail() =>
        Assert.Contains("nine", Converse("alex-2b9c", "are you streaming tonight?", "ooh what time").Text, StringComparison.OrdinalIgnoreCase);

    [Theory]
    [InlineData("mia-7f3a", "my knees hurt after yesterdays walk", "your knees hurt")]
    [InlineData("alex-2b9c", "my controller just broke", "your controller just broke")]
    [InlineData("luna-8c4f", "my flatmate keeps eating my food", "your flatmate keeps eating")]
    public void What_merely_happened_is_not_said_back_with_its_pronouns_swapped(string characterId, string told, string parrot) =>
        Assert.DoesNotContain(parrot, Converse(characterId, told).Text, StringComparison.OrdinalIgnoreCase);

    [Theory]
    [InlineData("define volcano please", "volcano")]
    [InlineData("ok what's a peninsula actually", "peninsula")]
    public void Filler_around_a_general_question_is_no_part_of_it(string question, string word)
    {
        var reply = Converse("noah-5d1e", question);
        Assert.Equal("generalAnswer", reply.Intent);
        Assert.Contains(word, reply.Text, StringComparison.OrdinalIgnoreCase);
    }
}
