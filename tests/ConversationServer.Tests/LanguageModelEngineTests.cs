/*
 * Runs the language-model engine behind a real host and lets a ScriptedChatServer play the model,
 * so tests choose the words, pace, status and delay of its answer. Say sends one user line through
 * gRPC and records when each response arrives; the engine posts to the scripted endpoint, and its
 * answer comes back as sentence chunks. PersonaReplyEngine is the fallback when that endpoint
 * fails or stalls. Tests set the _chat properties before calling Say and read the posted requests
 * from its queue afterwards. The last test needs no server and feeds StreamingSentenceSplitter
 * directly.
 */
using System.Diagnostics;
using Grpc.Core;
using Grpc.Net.Client;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Tests.Support;
using Service;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>The language-model engine over the wire, against a scripted chat-completions endpoint on loopback.</summary>
public class LanguageModelEngineTests : IAsyncLifetime
{
    private const string ModelKey = "sk-test-model-key-never-logged";
    private readonly CollectingLogger _log = new();
    /// <summary>
    /// No timeout of its own, so the limits under test are those in the settings.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly string _key = "llm-" + Guid.NewGuid().ToString("N");
    private ScriptedChatServer _chat = null!;
    private ConversationServerHost _host = null!;
    private GrpcChannel _channel = null!;

    public async Task InitializeAsync()
    {
        // The chat server comes first because the settings need its endpoint, and the engine must
        // exist before the host that is given it.
        _chat = await ScriptedChatServer.StartAsync();
        var settings = new LanguageModelSettings(_chat.Endpoint, "test-model", ModelKey, TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(1));
        var engine = new OpenAiReplyEngine(settings, new PersonaReplyEngine(), _http, _log);
        _host = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = _key, ReplyEngine = engine, Seed = 7 });
        _channel = GrpcChannel.ForAddress(_host.Address);
    }

    public async Task DisposeAsync()
    {
        // Taken down from the caller inwards: the channel, the host, the model endpoint, and last
        // the client the engine posts with.
        _channel.Dispose();
        await _host.StopAsync();
        await _chat.DisposeAsync();
        _http.Dispose();
    }

    /// <summary>
    /// Completes the request stream before reading, so a call is exactly one turn; pass the
    /// returned session id to continue the talk. Each response is stamped on arrival to compare
    /// with LastTokenAt.
    /// </summary>
    private async Task<List<(GetResponseResponse Response, long At)>> Say(string text, string session = "-1", ActionConfig? actions = null)
    {
        var client = new QuorinService.QuorinServiceClient(_channel);
        using var call = client.GetResponse();
        var config = new GetResponseRequest.Types.GetResponseConfig
        {
            CharacterId = "luna-8c4f", ApiKey = _key, SessionId = session, AudioConfig = new AudioConfig { DisableAudio = true },
        };
        if (actions is not null) config.ActionConfig = actions;
        await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = config });
        await call.RequestStream.WriteAsync(Exchange.Text(text));
        await call.RequestStream.CompleteAsync();
        var received = new List<(GetResponseResponse, long)>();
        await foreach (var r in call.ResponseStream.ReadAllAsync()) received.Add((r, Stopwatch.GetTimestamp()));
        return received;
    }

    private static List<string> ChunkTexts(IEnumerable<(GetResponseResponse Response, long At)> received) =>
        Exchange.Chunks(received.Select(r => r.Response)).Select(a => a.TextData).ToList();

    [Fact]
    public async Task Streamed_sentences_become_chunks_in_order_and_the_first_leaves_before_the_model_has_finished()
    {
        _chat.Tokens = ScriptedChatServer.Words("Hello there, I'm Luna. The sky is very clear tonight. Shall we look at it together?");
        // The pause spreads the words out, so the first sentence ends well before the last token.
        // With no pause the timing check below would be down to chance.
        _chat.TokenInterval = TimeSpan.FromMilliseconds(40);

        var received = await Say("Hi Luna, how is the sky tonight?");

        Assert.Equal(["Hello there, I'm Luna.", "The sky is very clear tonight.", "Shall we look at it together?"], ChunkTexts(received));
        var first = received.First(r => r.Response.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.AudioResponse);
        Assert.True(first.At < _chat.LastTokenAt, "the first sentence should reach the caller while the model is still writing");
        Assert.True(Exchange.Chunks(received.Select(r => r.Response)).Last().EndOfResponse);
        Assert.False(Exchange.Chunks(received.Select(r => r.Response)).First().EndOfResponse);

        // Each turn's request is taken off the queue, so the next TryDequeue returns the following
        // turn's.
        Assert.True(_chat.Requests.TryDequeue(out var request));
        Assert.Equal("Bearer " + ModelKey, request.Authorization);
        Assert.True(request.Body["stream"]!.GetValue<bool>());
        var messages = request.Body["messages"]!.AsArray();
        Assert.Contains("You are Luna", messages[0]!["content"]!.GetValue<string>());
        Assert.Equal("Hi Luna, how is the sky tonight?", messages[^1]!["content"]!.GetValue<string>());

        // The next turn carries the conversation so far, and what the character learned.
        _chat.Tokens = ScriptedChatServer.Words("Pepper is a lovely name.");
        _chat.TokenInterval = TimeSpan.Zero;
        var session = received[0].Response.SessionId;
        await Say("I have a cat called Pepper.", session);
        Assert.True(_chat.Requests.TryDequeue(out var second));
        var history = second.Body["messages"]!.AsArray().Select(m => (m!["role"]!.GetValue<string>(), m["content"]!.GetValue<string>())).ToList();
        // The three chunks are stored as one assistant message, joined by spaces.
        Assert.Contains(("assistant", "Hello there, I'm Luna. The sky is very clear tonight. Shall we look at it together?"), history);
        _chat.Tokens = ScriptedChatServer.Words("Of course.");
        await Say("What did I say?", session);
        Assert.True(_chat.Requests.TryDequeue(out var third));
        // Looks in the first message, the one that describes the character, so the cat must be
        // there as a learned fact and not only in the earlier turns.
        Assert.Contains("cat called Pepper", third.Body["messages"]![0]!["content"]!.GetValue<string>());
        Assert.DoesNotContain(_log.Lines, l => l.Contains(ModelKey));
    }

    /// <summary>
    /// Status and stall in milliseconds. The 3,000 ms stall is past the one-second limit in the
    /// settings but well inside the twenty-second one, so it is the shorter limit that ends the
    /// wait.
    /// </summary>
    public static TheoryData<int, int> Failures => new()
    {
        { 500, 0 },     // the endpoint fails
        { 401, 0 },     // the key is refused
        { 200, 3000 },  // nothing comes within the first-word limit
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_or_slow_endpoint_falls_back_to_the_offline_engine_for_that_turn(int status, int stallMs)
    {
        _chat.Status = status;
        _chat.Stall = TimeSpan.FromMilliseconds(stallMs);
        _chat.Tokens = ScriptedChatServer.Words("Too late to matter.");

        var received = await Say("What's your favourite book?");

        var text = string.Join(" ", ChunkTexts(received));
        Assert.Contains("The Little Prince", text);                      // the offline engine's answer
        Assert.DoesNotContain("Too late", text);
        Assert.Contains(received, r => r.Response.DebugLog.Contains("k:favourite"));
        // The log line must name the endpoint, but only its scheme, host and port are looked for.
        Assert.Contains(_log.Lines, l => l.Contains("answered offline") && l.Contains(_chat.Endpoint.GetLeftPart(UriPartial.Authority)));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(ModelKey));
    }

    [Fact]
    public async Task Actions_asked_in_the_structured_line_are_mapped_to_the_configuration_and_sent_first()
    {
        // The first line asks for actions and the text after the line break is speech. "pick up
        // the ball" must match "Pick Up" and "Ball" despite the article and the letter case, and
        // come out in the configured spelling.
        _chat.Tokens = ScriptedChatServer.Words("ACTION: pick up the ball, launch rocket\nSure, I'll get it for you. Here it comes.");
        var actions = new ActionConfig { Actions = { "Pick Up", "Dance" }, Objects = { new ActionConfig.Types.Object { Name = "Ball" } } };

        var received = await Say("Could you pick up the ball?", actions: actions);

        var kinds = received.Select(r => r.Response.ResponseTypeCase).ToList();
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.ActionResponse, kinds[0]);
        Assert.Equal("Pick Up Ball", received[0].Response.ActionResponse.Action);       // the unconfigured one is dropped
        // The ACTION line must not be spoken.
        Assert.Equal(["Sure, I'll get it for you.", "Here it comes."], ChunkTexts(received));
    }

    /// <summary>
    /// The bar marks where one piece ends and the next begins. A full stop at the end of a piece
    /// proves little: after "Dr." a name may follow, and "3." may go on as "3.5".
    /// </summary>
    [Theory]
    [InlineData("Hello.| How are you?", "Hello.")]
    [InlineData("I met Dr.| Smith today. He says hi.", "I met Dr. Smith today.")]
    [InlineData("It costs 3.|5 euros. Cheap!", "It costs 3.5 euros.")]
    [InlineData("Really?!| Yes.", "Really?!")]
    [InlineData("No end yet", "")]
    public void Sentences_are_handed_on_only_once_finished(string pieces, string firstDone)
    {
        var splitter = new StreamingSentenceSplitter();
        // ToList runs each Add now; Finish must come after the last piece.
        var done = pieces.Split('|').SelectMany(splitter.Add).ToList();
        Assert.Equal(firstDone, done.FirstOrDefault() ?? "");
        var rest = splitter.Finish();
        // Finished sentences plus the rest must rebuild the input, so nothing is lost or doubled.
        // "Hello." and "How are you?" give "Hello. How are you?"; Trim removes the space left when
        // there is no rest.
        Assert.Equal(pieces.Replace("|", ""), string.Join(" ", done.Append(rest ?? "")).Trim());
    }
}
