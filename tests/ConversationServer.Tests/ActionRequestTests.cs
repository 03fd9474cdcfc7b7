/*
 * Checks how a player's sentence becomes commands for the character's body. Most tests call
 * ActionRequestMatcher directly with a configuration of actions, objects and characters, and some
 * feed its text to BodyActionParser to prove that both sides agree. The last two send a sentence
 * through the server and look at the response stream, once with an action configuration and once
 * without.
 */
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

public class ActionRequestTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static readonly string[] Actions = ["Move To", "Pick Up", "Dance", "Drop"];
    /// <summary>
    /// The casing differs on purpose of the expected texts: a spoken "chair" must come out as
    /// "Chair" and "ball" must stay "ball", because the action text uses the configured spelling.
    /// </summary>
    private static readonly string[] Objects = ["Chair", "ball", "Red Box"];
    private static readonly string[] Characters = ["Alex"];

    /// <summary>
    /// Builds a new configuration on each call, so a test may change its copy, as the attention
    /// object test does. CompoundMessageTests uses it too, so changed names affect both classes.
    /// </summary>
    internal static ActionConfig Config()
    {
        var config = new ActionConfig { Classification = "multistep" };
        config.Actions.AddRange(Actions);
        foreach (var o in Objects) config.Objects.Add(new ActionConfig.Types.Object { Name = o, Description = "a " + o.ToLowerInvariant() });
        foreach (var c in Characters) config.Characters.Add(new ActionConfig.Types.Character { Name = c, Bio = "a friend" });
        return config;
    }

    [Theory]
    [InlineData("could you pick up the ball?", "Move To ball, Pick Up ball")]
    [InlineData("go to the chair", "Move To Chair")]
    [InlineData("dance for me", "Dance")]
    [InlineData("Please walk over to the chair and then pick up the ball", "Move To Chair, Move To ball, Pick Up ball")]
    [InlineData("walk to the ball and then pick up the ball", "Move To ball, Pick Up ball")]
    [InlineData("grab the red box", "Move To Red Box, Pick Up Red Box")]
    [InlineData("can you pick the ball up?", "Move To ball, Pick Up ball")]
    [InlineData("drop the ball please", "Drop ball")]
    [InlineData("put down the red box", "Drop Red Box")]
    [InlineData("go to Alex", "Move To Alex")]
    [InlineData("Mia, move to the chair", "Move To Chair")]
    [InlineData("could you bust a move?", "Dance")]
    public void Requests_become_action_texts_the_body_parses(string said, string expected)
    {
        // A pick-up gets a walk to its target first, so "grab the red box" gives two actions. When
        // the player already asked for that walk, as in "walk to the ball and then pick up the
        // ball", it is not added again. "Bust a move" must give Dance although it contains the
        // word "move".
        var match = ActionRequestMatcher.Match(said, Config(), "Mia");
        Assert.NotNull(match);
        Assert.Equal(expected, match.ActionText);

        var parsed = BodyActionParser.Parse(match.ActionText, Actions, Objects, Characters);
        // The pairs are compared in order, so matcher and parser must also agree on how an action
        // without a target, such as Dance, is represented.
        Assert.Equal(match.Phrases.Select(p => (p.Action, p.Target)), parsed);
    }

    // The video call's room: its three things and the four friends, with the body's default actions.
    private static readonly string[] RoomObjects = ["Chair", "Ball", "Table"];
    private static readonly string[] Friends = ["Mia", "Alex", "Noah", "Luna"];

    [Theory]
    [InlineData("pick up the ball", "Move To Ball, Pick Up Ball", "pick up the ball")]
    [InlineData("could you go to the table?", "Move To Table", "walk over to the table")]
    [InlineData("walk over to Luna", "Move To Luna", "walk over to Luna")]
    [InlineData("go to the chair and then drop the ball", "Move To Chair, Drop Ball", "drop the ball")]
    public void In_the_call_s_room_requests_name_its_things_and_friends_and_the_reply_says_what_was_asked(string said, string expected, string spoken)
    {
        // Built by hand because Config() holds other names: here the ball is "Ball", and the
        // characters are the four friends.
        var config = new ActionConfig { Classification = "multistep" };
        config.Actions.AddRange(Actions);
        foreach (var o in RoomObjects) config.Objects.Add(new ActionConfig.Types.Object { Name = o, Description = "a " + o.ToLowerInvariant() });
        foreach (var c in Friends) config.Characters.Add(new ActionConfig.Types.Character { Name = c, Bio = "one of the four friends" });

        var match = ActionRequestMatcher.Match(said, config, "Mia");
        Assert.NotNull(match);
        // The action text lists the added walk too: "pick up the ball" gives "Move To Ball, Pick
        // Up Ball", though the player named only the second.
        Assert.Equal(expected, match.ActionText);
        Assert.Equal(match.Phrases.Select(p => (p.Action, p.Target)), BodyActionParser.Parse(match.ActionText, Actions, RoomObjects, Friends));
        // The walk added before a pick-up is done, not announced.
        Assert.Contains(spoken, match.Phrases.Where(p => !p.Implied).Select(p => p.Spoken));
        // Only a walk may be marked as implied. A requested Pick Up or Drop with that mark would
        // drop out of the spoken phrases checked above.
        Assert.DoesNotContain(match.Phrases, p => p.Implied && p.Action != "Move To");
    }

    [Theory]
    [InlineData("I love to dance")]
    [InlineData("I get it")]
    [InlineData("take care")]
    [InlineData("I went to the chair shop")]
    [InlineData("how are you?")]
    [InlineData("do you like dancing?")]
    public void Talk_that_is_not_a_request_moves_nothing(string said) =>
        Assert.Null(ActionRequestMatcher.Match(said, Config(), "Mia"));

    [Fact]
    public void A_request_for_something_not_in_the_scene_names_what_is_there()
    {
        // The matcher has three outcomes: null for talk that is no request, phrases for one that
        // can be done, and a match without phrases whose MissingTarget names what was not found.
        // The last lets a caller tell "no such thing here" from ordinary talk.
        var match = ActionRequestMatcher.Match("could you pick up the banana?", Config());
        Assert.NotNull(match);
        Assert.Empty(match.Phrases);
        Assert.Equal("banana", match.MissingTarget);
    }

    [Fact]
    public void It_means_what_the_player_is_looking_at()
    {
        var config = Config();
        // "It" names no object, so the target can only come from this field; the usual walk is
        // then added for the ball.
        config.CurrentAttentionObject = "ball";
        Assert.Equal("Move To ball, Pick Up ball", ActionRequestMatcher.Match("pick it up", config)?.ActionText);
    }

    [Fact]
    public void Grammar_phrases_cover_the_configured_actions_and_are_understood_again()
    {
        var phrases = ActionRequestMatcher.GrammarPhrases(Config()).ToList();
        Assert.Contains("pick up the ball", phrases);
        Assert.Contains("move to the chair", phrases);
        Assert.Contains("dance for me", phrases);
        // Each offered phrase must be recognised as a request; which action it gives is not
        // checked here.
        Assert.All(phrases, p => Assert.NotNull(ActionRequestMatcher.Match(p, Config())));
    }

    [Fact]
    public async Task An_action_request_gets_one_action_response_and_a_reply_that_says_so()
    {
        var config = server.Config("noah-5d1e", actions: Config());
        var responses = await RunAsync(server.Client, config, Text("Could you go to the chair and pick up the ball?"));

        // One response carries the whole sequence, joined by commas, so three actions must not
        // arrive as three responses.
        var action = Assert.Single(responses, r => r.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.ActionResponse);
        Assert.Equal("Move To Chair, Move To ball, Pick Up ball", action.ActionResponse.Action);
        var said = ReplyText(responses);
        Assert.Contains("walk over to the chair", said);
        Assert.Contains("pick up the ball", said);
        // The debug log closes the reply, so the action and the text must come before it.
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, responses[^1].ResponseTypeCase);
    }

    [Fact]
    public async Task Without_an_action_configuration_nothing_is_commanded()
    {
        // The same kind of request as above, but without actions in the configuration, must bring
        // no command.
        var responses = await server.SayAsync("Could you go to the chair?", "noah-5d1e");
        Assert.DoesNotContain(responses, r => r.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.ActionResponse);
    }
}
