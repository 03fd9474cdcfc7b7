/*
 * Checks text conversations end to end through a real gRPC client: how replies are chunked and
 * closed, how session ids are issued, and what a character remembers. The tests share one server
 * and one API key, and so one account, which means that a name told to a character in one test can
 * still be known in another. Names are therefore given only to noah-5d1e and mia-7f3a, while
 * alex-2b9c must stay ignorant of them.
 */
using Orbisvale.ConversationServer.Tests.Support;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

public class TextExchangeTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The bracketed text is repeated word for word, which makes the expected chunks exact: four
    /// sentences give four audio responses plus one closing DebugLog, all under the same session
    /// id.
    /// </summary>
    [Fact]
    public async Task Reply_comes_as_sentence_chunks_in_order_then_a_closing_message()
    {
        var responses = await server.SayAsync("Repeat the following exactly as it is: [One fish. Two fish! Red fish? Blue fish.]");

        var chunks = Chunks(responses).Select(c => c.TextData).ToList();
        Assert.Equal(["One fish.", "Two fish!", "Red fish?", "Blue fish."], chunks);
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, responses[^1].ResponseTypeCase);
        // The last response is left out because it is the closing message checked just above.
        Assert.All(responses.Take(responses.Count - 1), r => Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.AudioResponse, r.ResponseTypeCase));
        var id = responses[0].SessionId;
        Assert.False(string.IsNullOrEmpty(id));
        Assert.All(responses, r => Assert.Equal(id, r.SessionId));
    }

    /// <summary>
    /// Disabled audio must win over the request for faces: the chunks still arrive, with text but
    /// no sound and no viseme data.
    /// </summary>
    [Fact]
    public async Task Disabled_audio_gives_text_only_chunks_even_when_faces_are_asked_for()
    {
        var config = server.Config(disableAudio: true, faces: true);
        var responses = await RunAsync(server.Client, config, Text("Hello! Tell me about yourself."));

        var chunks = Chunks(responses).ToList();
        Assert.NotEmpty(chunks);
        Assert.All(chunks, c =>
        {
            Assert.True(c.AudioData.IsEmpty);
            Assert.NotEqual("", c.TextData);
        });
        // AudioResponse is null on the closing message, hence the null-conditional access.
        Assert.DoesNotContain(responses, r => r.AudioResponse?.VisemesData is not null);
        Assert.True(chunks[^1].EndOfResponse);
    }

    [Fact]
    public async Task Session_initialisation_line_is_repeated_word_for_word()
    {
        var responses = await server.SayAsync("Repeat the following exactly as it is: [Hii]", "luna-8c4f");
        Assert.Equal("Hii", ReplyText(responses));
        Assert.NotEqual("", responses[0].SessionId);
    }

    /// <summary>
    /// Memory has two scopes here: the session, continued by its id, and what one character has
    /// learned about an account, which outlives the session but is not shared with other
    /// characters.
    /// </summary>
    [Fact]
    public async Task A_second_call_with_the_returned_id_remembers_the_name_and_so_does_a_new_session_of_the_account()
    {
        var first = await server.SayAsync("Hi, my name is Sam.", "noah-5d1e");
        var id = first[0].SessionId;
        Assert.Contains("Sam", ReplyText(first));

        var second = await server.SayAsync("Do you remember my name?", "noah-5d1e", id);
        Assert.Equal(id, second[0].SessionId);
        Assert.Contains("Sam", ReplyText(second));

        // A new session of the same account: the conversation is new, what the character learned is not.
        var fresh = await server.SayAsync("Do you remember my name?", "noah-5d1e", "-1");
        Assert.NotEqual(id, fresh[0].SessionId);
        Assert.Contains("Sam", ReplyText(fresh));

        // Another character has never met this user.
        var stranger = await server.SayAsync("Do you remember my name?", "alex-2b9c", "-1");
        Assert.DoesNotContain("Sam", ReplyText(stranger));
    }

    /// <summary>
    /// Neither value names an existing session, so the server must issue an id of its own rather
    /// than adopt the one sent or echo the "-1" marker.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("unknown-session-id")]
    public async Task Empty_or_unknown_session_ids_start_a_new_session(string sessionId)
    {
        var responses = await server.SayAsync("hello", "alex-2b9c", sessionId);
        var id = responses[0].SessionId;
        Assert.NotEqual("", id);
        Assert.NotEqual(sessionId, id);
        Assert.NotEqual("-1", id);
    }

    [Fact]
    public async Task Session_ids_are_fresh_and_unguessable()
    {
        var ids = new HashSet<string>();
        // Each call uses the default "-1" and so opens a session. The set drops duplicates, so a
        // count of 20 proves that no id came twice.
        for (var i = 0; i < 20; i++) ids.Add((await server.SayAsync("hi"))[0].SessionId);
        Assert.Equal(20, ids.Count);
        Assert.All(ids, id => Assert.True(id.Length >= 32));
    }

    /// <summary>
    /// Passing Mia's session id to Alex must neither continue that session nor reveal the name: the
    /// reply carries a different id.
    /// </summary>
    [Fact]
    public async Task Sessions_belong_to_their_character()
    {
        var mia = await server.SayAsync("call me Robin", "mia-7f3a");
        var alex = await server.SayAsync("what's my name?", "alex-2b9c", mia[0].SessionId);
        Assert.NotEqual(mia[0].SessionId, alex[0].SessionId);
        Assert.DoesNotContain("Robin", ReplyText(alex));
    }

    /// <summary>
    /// Each row pairs a label with the messages sent after the configuration; the first sends none
    /// at all, so the call is half-closed straight away.
    /// </summary>
    public static TheoryData<string, GetResponseRequest[]> EmptyInputs => new()
    {
        { "no input", [] },
        { "trigger", [new GetResponseRequest { GetResponseData = new() { TriggerData = new TriggerConfig { TriggerName = "wave" } } }] },
        { "empty text", [Text("")] },
        { "empty data message", [new GetResponseRequest { GetResponseData = new() }] },
    };

    [Theory]
    [MemberData(nameof(EmptyInputs))]
    public async Task A_call_without_words_gets_only_the_closing_message(string name, GetResponseRequest[] inputs)
    {
        // The label only tells the rows apart in the test results; discarding it marks the
        // parameter as used.
        _ = name;
        // Audio is left on, so the lack of audio responses comes from the empty input and not from
        // the configuration.
        var responses = await RunAsync(server.Client, server.Config(disableAudio: false), inputs);
        var only = Assert.Single(responses);
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.DebugLog, only.ResponseTypeCase);
        Assert.NotEqual("", only.SessionId);
    }

    /// <summary>
    /// Both texts are written before the first reply is read, yet the replies must not mix: the
    /// expected order is audio, closing, audio, closing.
    /// </summary>
    [Fact]
    public async Task Two_texts_in_one_call_get_two_replies_each_closed()
    {
        var responses = await RunAsync(server.Client, server.Config(),
            Text("Repeat the following exactly as it is: [First.]"), Text("Repeat the following exactly as it is: [Second.]"));
        Assert.Equal(
            [GetResponseResponse.ResponseTypeOneofCase.AudioResponse, GetResponseResponse.ResponseTypeOneofCase.DebugLog,
             GetResponseResponse.ResponseTypeOneofCase.AudioResponse, GetResponseResponse.ResponseTypeOneofCase.DebugLog],
            responses.Select(r => r.ResponseTypeCase));
        // ReplyText skips the closing messages and joins the chunks with a space, so "First." and
        // "Second." become one string.
        Assert.Equal("First. Second.", ReplyText(responses));
    }
}
