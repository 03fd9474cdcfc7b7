/*
 * Runs the whole path of a language-model reply: a gRPC call reaches a real host, its engine asks
 * a scripted HTTP endpoint, and the answer comes back as sentence chunks and actions. Each test
 * first sets what the endpoint will do (tokens and their interval, a status, a stall or a script
 * of its own), then calls Say and checks the responses, the requests the endpoint recorded and the
 * log. Failures before any words are expected to end in the persona engine's answer, and a stream
 * cut later keeps the sentences already sent. The splitter test alone works without the servers'
 * help, feeding pieces straight in.
 */
using System.Diagnostics;
using Grpc.Core;
using Microsoft.AspNetCore.Http;
using Grpc.Net.Client;
using Orbisvale.ConversationServer.Hosting;
using Orbisvale.ConversationServer.Replies;
using Orbisvale.ConversationServer.Tests.Support;
using Service;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>The language-model engine over the wire, against a scripted chat-completions endpoint on loopback.</summary>
public class LanguageModelEngineTests : IAsyncLifetime
{
    /// <summary>
    /// Distinctive enough to search for: the tests expect it in the Authorization header and in no
    /// log line.
    /// </summary>
    private const string ModelKey = "sk-test-model-key-never-logged";
    /// <summary>
    /// The limit on a whole reply, handed to the engine's settings and reused by the tests as their
    /// yardstick for time. The setting after it, one second, is the limit on the first word.
    /// </summary>
    private static readonly TimeSpan WholeReply = TimeSpan.FromSeconds(4);
    private readonly CollectingLogger _log = new();
    /// <summary>
    /// With no timeout of its own, the client leaves the time limits to the engine's settings.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = Timeout.InfiniteTimeSpan };
    /// <summary>
    /// xUnit builds a new instance for each test case, so the key, log, endpoint and host are not
    /// shared between cases.
    /// </summary>
    private readonly string _key = "llm-" + Guid.NewGuid().ToString("N");
    private ScriptedChatServer _chat = null!;
    private ConversationServerHost _host = null!;
    private GrpcChannel _channel = null!;

    /// <summary>
    /// The order follows the dependencies: the settings need the endpoint's address, the host needs
    /// the engine, and the channel needs the host's address. The persona engine passed in is the
    /// one that answers when the model cannot.
    /// </summary>
    public async Task InitializeAsync()
    {
        _chat = await ScriptedChatServer.StartAsync();
        var settings = new LanguageModelSettings(_chat.Endpoint, "test-model", ModelKey, WholeReply, TimeSpan.FromSeconds(1));
        var engine = new OpenAiReplyEngine(settings, new PersonaReplyEngine(), _http, _log);
        _host = await ConversationServerHost.StartAsync(new ConversationServerOptions { ApiKey = _key, ReplyEngine = engine, Seed = 7 });
        _channel = GrpcChannel.ForAddress(_host.Address);
    }

    /// <summary>
    /// Callers go before what they call: the channel, then the host, then the endpoint. The HTTP
    /// client goes last because the host's engine uses it.
    /// </summary>
    public async Task DisposeAsync()
    {
        _channel.Dispose();
        await _host.StopAsync();
        await _chat.DisposeAsync();
        _http.Dispose();
    }

    /// <summary>
    /// Plays one full turn: configuration first, then the text, then the end of the request stream,
    /// and reads until the server closes. Each response is stamped on arrival with Stopwatch ticks,
    /// the clock LastTokenAt is compared on. Session "-1" opens a new conversation; pass a returned
    /// SessionId to continue one. With audio disabled the words still arrive as the text of audio
    /// responses.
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

    // The words only: a reply whose last sentence went out at its end mark is closed by an empty chunk.
    private static List<string> ChunkTexts(IEnumerable<(GetResponseResponse Response, long At)> received) =>
        Exchange.Chunks(received.Select(r => r.Response)).Select(a => a.TextData).Where(t => t.Length > 0).ToList();

    /// <summary>
    /// Exactly one line may carry the given words, so a failure logged twice fails here too. Three
    /// spaces and "at" is how a .NET stack frame begins.
    /// </summary>
    private static void AssertOneWarningNoStack(CollectingLogger log, string what)
    {
        Assert.Single(log.Lines, l => l.Contains(what));
        Assert.DoesNotContain(log.Lines, l => l.Contains("   at ") || l.Contains("Exception"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(ModelKey));
    }

    [Fact]
    public async Task Streamed_sentences_become_chunks_in_order_and_the_first_leaves_before_the_model_has_finished()
    {
        _chat.Tokens = ScriptedChatServer.Words("Hello there, I'm Luna. The sky is very clear tonight. Shall we look at it together?");
        // The pause between tokens leaves a measurable gap between the end of the first sentence
        // and the last token; without it the timing check below would be a race.
        _chat.TokenInterval = TimeSpan.FromMilliseconds(40);

        var received = await Say("Hi Luna, how is the sky tonight?");

        Assert.Equal(["Hello there, I'm Luna.", "The sky is very clear tonight.", "Shall we look at it together?"], ChunkTexts(received));
        var first = received.First(r => r.Response.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.AudioResponse);
        Assert.True(first.At < _chat.LastTokenAt, "the first sentence should reach the caller while the model is still writing");
        Assert.True(Exchange.Chunks(received.Select(r => r.Response)).Last().EndOfResponse);
        Assert.False(Exchange.Chunks(received.Select(r => r.Response)).First().EndOfResponse);

        // Each turn takes one request off the queue, which keeps the later dequeues in step with
        // their turns.
        Assert.True(_chat.Requests.TryDequeue(out var request));
        Assert.Equal("Bearer " + ModelKey, request.Authorization);
        Assert.True(request.Body["stream"]!.GetValue<bool>());
        var messages = request.Body["messages"]!.AsArray();
        Assert.Contains("You are Luna", messages[0]!["content"]!.GetValue<string>());
        // The system prompt comes first and the newest user text last, with earlier turns between
        // them.
        Assert.Equal("Hi Luna, how is the sky tonight?", messages[^1]!["content"]!.GetValue<string>());

        // The next turn carries the conversation so far, and what the character learned.
        _chat.Tokens = ScriptedChatServer.Words("Pepper is a lovely name.");
        _chat.TokenInterval = TimeSpan.Zero;
        var session = received[0].Response.SessionId;
        await Say("I have a cat called Pepper.", session);
        Assert.True(_chat.Requests.TryDequeue(out var second));
        var history = second.Body["messages"]!.AsArray().Select(m => (m!["role"]!.GetValue<string>(), m["content"]!.GetValue<string>())).ToList();
        // The three chunks of the first turn come back as one assistant message, joined by single
        // spaces.
        Assert.Contains(("assistant", "Hello there, I'm Luna. The sky is very clear tonight. Shall we look at it together?"), history);
        _chat.Tokens = ScriptedChatServer.Words("Of course.");
        await Say("What did I say?", session);
        Assert.True(_chat.Requests.TryDequeue(out var third));
        // Index 0 is the system prompt, so the cat must have been learned as a fact and not merely
        // repeated in the message history.
        Assert.Contains("cat called Pepper", third.Body["messages"]![0]!["content"]!.GetValue<string>());
        Assert.DoesNotContain(_log.Lines, l => l.Contains(ModelKey));
    }

    /// <summary>
    /// Status and stall in milliseconds. The 3000 ms stall is past the one-second first-word limit
    /// but inside the four-second whole-reply limit, so the first-word limit is the one that acts.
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
        // The log names the endpoint by scheme, host and port, which is what GetLeftPart returns
        // here.
        Assert.Contains(_log.Lines, l => l.Contains("answered offline") && l.Contains(_chat.Endpoint.GetLeftPart(UriPartial.Authority)));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(ModelKey));
    }

    [Fact]
    public async Task Actions_asked_in_the_structured_line_are_mapped_to_the_configuration_and_sent_first()
    {
        // "pick up the ball" matches the configured action "Pick Up" and the object "Ball", giving
        // "Pick Up Ball"; "launch rocket" matches neither list. The newline ends the action line
        // and the rest is speech.
        _chat.Tokens = ScriptedChatServer.Words("ACTION: pick up the ball, launch rocket\nSure, I'll get it for you. Here it comes.");
        var actions = new ActionConfig { Actions = { "Pick Up", "Dance" }, Objects = { new ActionConfig.Types.Object { Name = "Ball" } } };

        var received = await Say("Could you pick up the ball?", actions: actions);

        var kinds = received.Select(r => r.Response.ResponseTypeCase).ToList();
        Assert.Equal(GetResponseResponse.ResponseTypeOneofCase.ActionResponse, kinds[0]);
        Assert.Equal("Pick Up Ball", received[0].Response.ActionResponse.Action);       // the unconfigured one is dropped
        Assert.Equal(["Sure, I'll get it for you.", "Here it comes."], ChunkTexts(received));
    }

    /// <summary>
    /// A bar marks where one piece from the model ends and the next begins. The expected value is
    /// the first finished sentence, or empty if there is none. In "It costs 3.|5 euros. Cheap!" the
    /// first piece ends in a full stop that turns out to be a decimal point, so the first sentence
    /// has to be "It costs 3.5 euros."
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
        // ToList matters: SelectMany is lazy, and every piece must have been added before Finish
        // asks for the remainder.
        var done = pieces.Split('|').SelectMany(splitter.Add).ToList();
        Assert.Equal(firstDone, done.FirstOrDefault() ?? "");
        var rest = splitter.Finish();
        // Nothing may be lost or repeated: finished sentences plus the remainder rebuild the
        // input. For "No end yet" nothing is finished and Finish returns it all; when it returns
        // null, Trim removes the space left by the empty last item.
        Assert.Equal(pieces.Replace("|", ""), string.Join(" ", done.Append(rest ?? "")).Trim());
    }

    /// <summary>
    /// The first value picks the content type, the second is the body. "{not json" fails to parse,
    /// while the others parse and have the wrong shape, so both kinds of error must lead to the
    /// same fallback.
    /// </summary>
    public static TheoryData<string, string> MalformedAnswers => new()
    {
        { "event", "data: {\"choices\":[{\"delta\":{\"content\":42}}]}\n\n" },              // content a number
        { "event", "data: {\"choices\":{\"delta\":{\"content\":\"hi\"}}}\n\n" },            // choices an object
        { "event", "data: [1,2,3]\n\n" },                                                       // not an object
        { "event", "data: {not json\n\n" },
        { "json", "{\"choices\":[{\"message\":{\"content\":{\"text\":\"hi\"}}}]}" },        // a whole answer, content an object
        { "json", "{\"choices\":\"none\"}" },
    };

    [Theory]
    [MemberData(nameof(MalformedAnswers))]
    public async Task A_malformed_answer_is_answered_offline_with_one_log_line_and_no_stack(string kind, string answer)
    {
        _chat.Script = async context =>
        {
            context.Response.ContentType = kind == "json" ? "application/json" : "text/event-stream";
            await context.Response.WriteAsync(answer);
        };

        var received = await Say("What's your favourite book?");

        Assert.Contains("The Little Prince", string.Join(" ", ChunkTexts(received)));
        // The offline answer must close the reply as a model's answer would, or the caller could
        // not tell that it has ended.
        Assert.True(Exchange.Chunks(received.Select(r => r.Response)).Last().EndOfResponse);
        AssertOneWarningNoStack(_log, "answered offline");
    }

    [Theory]
    [InlineData("endless line")]  // one line that never ends
    [InlineData("huge body")]     // 10 MB in one non-streamed answer
    public async Task An_oversized_answer_is_refused_at_its_cap_and_answered_offline_at_once(string hostile)
    {
        // Both bodies open as a valid answer and then never close the string within the cap, so
        // size is what stops them. Every write takes RequestAborted, which ends the handler once
        // the engine drops the connection.
        _chat.Script = async context =>
        {
            context.Response.ContentType = hostile == "huge body" ? "application/json" : "text/event-stream";
            var block = System.Text.Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
            if (hostile == "endless line") await context.Response.WriteAsync("data: {\"choices\":[{\"delta\":{\"content\":\"", context.RequestAborted);
            else await context.Response.WriteAsync("{\"choices\":[{\"message\":{\"content\":\"", context.RequestAborted);
            // 160 blocks of 64 KB make 10 MB, ten times the 1 MB body cap. The other case has no
            // newline in any block, so its single line outgrows 64 KB and goes on until the
            // request is aborted.
            for (var i = 0; i < (hostile == "huge body" ? 160 : int.MaxValue) && !context.RequestAborted.IsCancellationRequested; i++)
                await context.Response.Body.WriteAsync(block, context.RequestAborted);
            await context.Response.WriteAsync("\"}}]}", context.RequestAborted);
        };

        var started = Stopwatch.GetTimestamp();
        var received = await Say("What's your favourite book?");

        Assert.Contains("The Little Prince", string.Join(" ", ChunkTexts(received)));
        Assert.True(Stopwatch.GetElapsedTime(started) < WholeReply, "refused at the cap, not at a time limit");
        AssertOneWarningNoStack(_log, "answered offline");
        // Each case must hit its own cap, not merely fail for some other reason.
        Assert.Contains(_log.Lines, l => l.Contains(hostile == "huge body" ? "body longer than 1 MB" : "line longer than 64 KB"));
    }

    /// <summary>
    /// In the second case the first word comes at 700 ms, inside the one-second limit. At 150 ms a
    /// token, sentences then end near 1.45, 2.35 and 3.25 s, so some are complete before the
    /// four-second limit cuts the stream.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]      // words as fast as they come: the length cap ends it
    [InlineData(700, 150)]  // a late first word, then a slow endless stream: the time from the request ends it
    public async Task An_endless_stream_is_cut_and_the_reply_still_ends_with_its_end_mark(int firstWordMs, int intervalMs)
    {
        _chat.Script = async context =>
        {
            context.Response.ContentType = "text/event-stream";
            await Task.Delay(firstWordMs, context.RequestAborted);
            for (var i = 0; !context.RequestAborted.IsCancellationRequested; i++)
            {
                // Every sixth token ends a sentence, so the stream reads "and and and and and on."
                // again and again, 24 characters a time with the space.
                await context.Response.WriteAsync(ScriptedChatServer.Event(i % 6 == 5 ? "on. " : "and "), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(intervalMs, context.RequestAborted);
            }
        };

        var started = Stopwatch.GetTimestamp();
        var received = await Say("Tell me something.");

        var elapsed = Stopwatch.GetElapsedTime(started);
        // Four seconds for the reply plus two of slack for the rest of the exchange.
        Assert.True(elapsed < WholeReply + TimeSpan.FromSeconds(2), $"ended after {elapsed.TotalSeconds:0.0} s, the limit counts from the request");
        var chunks = Exchange.Chunks(received.Select(r => r.Response)).ToList();
        Assert.NotEmpty(ChunkTexts(received));
        Assert.True(chunks[^1].EndOfResponse);
        // One end mark in all, and by the check above it is on the last chunk: cutting the stream
        // must neither omit it nor send a second.
        Assert.Single(chunks, c => c.EndOfResponse);
        Assert.True(string.Join(" ", ChunkTexts(received)).Length <= OpenAiReplyEngine.MaxReplyChars);
        Assert.All(ChunkTexts(received), t => Assert.EndsWith("on.", t));   // no sentence cut in half is spoken
        // A different message from the fallback's: sentences were already sent, so the turn is
        // closed where it stands and not answered afresh offline.
        AssertOneWarningNoStack(_log, "stopped mid-reply");
    }

    /// <summary>
    /// The model's reply, the actions expected (joined by a comma and space) and the words
    /// expected. "go to" and "walk to" both have to arrive as the configured "Move To". The last
    /// case shows a lower-case marker whose action ends at a full stop, with speech following on
    /// the same line.
    /// </summary>
    public static TheoryData<string, string, string[]> ActionLines => new()
    {
        { "ACTION: dance", "Dance", [] },                                                    // the whole reply, no newline
        { "Sure thing! ACTION: dance\nHere I go.", "Dance", ["Sure thing!", "Here I go."] }, // in mid-text
        { "ACTION: go to chair, dance\nOkay, watch this.", "Move To Chair, Dance", ["Okay, watch this."] },
        { "Okay. action: walk to the ball. On my way!", "Move To Ball", ["Okay.", "On my way!"] },
    };

    [Theory]
    [MemberData(nameof(ActionLines))]
    public async Task An_action_line_anywhere_is_acted_never_spoken_and_mapped_through_the_configured_names(string reply, string action, string[] spoken)
    {
        _chat.Tokens = ScriptedChatServer.Words(reply);
        var actions = new ActionConfig
        {
            Actions = { "Move To", "Pick Up", "Dance" },
            Objects = { new ActionConfig.Types.Object { Name = "Chair" }, new ActionConfig.Types.Object { Name = "Ball" } },
        };

        var received = await Say("Could you do something for me?", actions: actions);

        var sent = received.Where(r => r.Response.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.ActionResponse)
            .Select(r => r.Response.ActionResponse.Action).ToList();
        Assert.Equal(action, string.Join(", ", sent));
        var words = ChunkTexts(received);
        Assert.DoesNotContain(words, w => w.Contains("ACTION", StringComparison.OrdinalIgnoreCase));
        // An empty list means that the case makes no claim about the words, only that the marker
        // is not among them.
        if (spoken.Length > 0) Assert.Equal(spoken, words);
    }

    [Fact]
    public async Task A_sentence_leaves_at_its_end_mark_even_when_the_model_pauses_after_it()
    {
        // Set as two whole tokens so that the end mark arrives with the first and nothing follows
        // for 1.5 seconds.
        _chat.Tokens = ["Hello there.", " It is late now."];
        _chat.TokenInterval = TimeSpan.FromSeconds(1.5);

        var received = await Say("Hi!");

        var first = received.First(r => r.Response.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.AudioResponse);
        Assert.Equal("Hello there.", first.Response.AudioResponse.TextData);
        // Sent at its end mark, the first sentence is about 1.5 s ahead of the last token; held
        // back until the next token, it would be level with it. One second separates the two.
        Assert.True(Stopwatch.GetElapsedTime(first.At, _chat.LastTokenAt) > TimeSpan.FromSeconds(1), "the first sentence waited for the next word");
        Assert.Equal(["Hello there.", "It is late now."], ChunkTexts(received));
    }

    [Fact]
    public async Task The_prompt_carries_the_name_the_facts_the_questions_knowledge_answers_and_real_topics()
    {
        _chat.Tokens = ScriptedChatServer.Words("Nice to meet you.");
        var session = (await Say("Hi Luna"))[0].Response.SessionId;
        await Say("I'm Sam and I'm allergic to peanuts.", session);
        await Say("I've been reading about black holes lately.", session);
        // Drops the requests of the three earlier turns, so the next one dequeued belongs to the
        // question below.
        _chat.Requests.Clear();

        await Say("What do you know about me?", session);

        Assert.True(_chat.Requests.TryDequeue(out var request));
        var system = request.Body["messages"]![0]!["content"]!.GetValue<string>();
        Assert.Contains("your name is Sam", system);
        Assert.Contains("peanuts", system);
        Assert.Contains("black holes", system);
        Assert.Contains("(your favourite book?) The Little Prince", system);
        // The opening greeting was a user message too, but it must not be listed as something the
        // user talked about.
        Assert.DoesNotContain("hi luna", system, StringComparison.OrdinalIgnoreCase);
    }
}
