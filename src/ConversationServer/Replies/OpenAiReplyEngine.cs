using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orbisvale.ConversationServer.Memory;
using Orbisvale.ConversationServer.Sessions;

namespace Orbisvale.ConversationServer.Replies;

/// <summary>
/// Replies from a language model behind an OpenAI-compatible chat-completions endpoint. The reply is
/// streamed: each sentence goes to the call's sink as soon as it is finished, so the first words are spoken
/// while the model is still writing. When the endpoint fails, is too slow to start, says nothing or sends
/// something that is not a chat-completions answer, the turn is answered by the offline engine instead,
/// with one log line. What is read is capped (a line, the body, the reply's length and its time), so an
/// endpoint that misbehaves costs a bounded amount of memory and never outlasts the caller's patience.
/// </summary>
public sealed class OpenAiReplyEngine : IReplyEngine
{
    /// <summary>One server-sent event line at most; a longer one is not a chat-completions event.</summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>The whole answer at most, streamed or not.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    /// <summary>One reply at most, in characters: a companion answers in a few sentences.</summary>
    public const int MaxReplyChars = 1200;

    /// <summary>
    /// The app gives a call 30 s; the reply, counted from the request, ends before that with room for the
    /// last sentence to be spoken and sent.
    /// </summary>
    public static readonly TimeSpan MaxWholeReply = TimeSpan.FromSeconds(25);

    private readonly LanguageModelSettings _settings;
    private readonly IReplyEngine _offline;
    private readonly HttpClient _http;
    private readonly ILogger _log;
    private readonly WordNetLexicon _lexicon;

    public OpenAiReplyEngine(LanguageModelSettings settings, IReplyEngine offline, HttpClient http, ILogger log, WordNetLexicon? lexicon = null)
    {
        _settings = settings;
        _offline = offline;
        _http = http;
        _log = log;
        _lexicon = lexicon ?? WordNetLexicon.Shared;
    }

    private TimeSpan WholeLimit => _settings.Timeout < MaxWholeReply ? _settings.Timeout : MaxWholeReply;

    public async ValueTask<Reply> RespondAsync(ReplyRequest request, CancellationToken cancellationToken)
    {
        var text = request.UserText.Trim();
        // Silence, unheard speech and word-for-word requests need no model, and must not depend on one.
        if (request.Kind == InputKind.UnrecognisedSpeech || text.Length == 0 || UtteranceAnalyzer.RepeatPattern().IsMatch(text))
            return await _offline.RespondAsync(request, cancellationToken);

        // Learned before the prompt is built, so the model knows the name it was just told; the offline
        // engine, if it has to answer, greets a new name itself.
        var nameBefore = request.Session.UserName;
        Learn(request.Session, text);
        var state = new StreamState(request.Sink);
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        whole.CancelAfter(WholeLimit);
        using var firstWord = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        firstWord.CancelAfter(_settings.FirstWordTimeout < WholeLimit ? _settings.FirstWordTimeout : WholeLimit);
        string? cut = null;
        try
        {
            await Stream(request, state, firstWord);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            cut = state.Started ? $"no end within {WholeLimit.TotalSeconds:0} s of the request" : "no first word in time";
        }
        catch (ReplyTooLongException)
        {
            cut = $"longer than {MaxReplyChars} characters";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or JsonException or InvalidDataException
                                      or InvalidOperationException or FormatException or DecoderFallbackException)
        {
            // The reason only, never a stack: a bad endpoint is a setting to fix, not a fault in the server.
            cut = e.Message;
        }

        if (cut is not null)
        {
            if (state.SentAnything)
            {
                // Words already spoken cannot be taken back: the reply ends with what was said.
                _log.LogWarning("Language model at {Where} stopped mid-reply ({Reason}); the reply ends there", _settings.Where, cut);
                if (state.Sentences > 0 && state.Sink is not null) await state.Sink.EndAsync();
                return Finish(request, text, state);
            }
            _log.LogWarning("Language model at {Where} failed ({Reason}); this turn is answered offline", _settings.Where, cut);
            request.Session.UserName = nameBefore;
            return await _offline.RespondAsync(request, cancellationToken);
        }

        // An action alone ("ACTION: dance" and nothing else) is a reply: the body answers.
        if (state.Text.Length == 0 && state.Action is null)
        {
            _log.LogWarning("Language model at {Where} returned no words; this turn is answered offline", _settings.Where);
            request.Session.UserName = nameBefore;
            return await _offline.RespondAsync(request, cancellationToken);
        }
        if (!state.EndSent && state.Sink is not null) await state.Sink.EndAsync();
        return Finish(request, text, state);
    }

    /// <summary>What the user told about themselves, learned as the offline engine learns it: the name, facts and topics.</summary>
    private void Learn(ConversationSession session, string userText)
    {
        var analysis = UtteranceAnalyzer.Analyze(userText);
        if (analysis.Name is { } name && analysis.Intent == Intent.NameIntro) session.UserName = name;
        MemoryExtractor.Learn(userText, session.Memory, _lexicon);
        SaidMemory.Remember(userText, session.Memory);
        // Only what the message was about: "hi Mia" or "how are you" is no topic.
        if (analysis.Intent is not (Intent.Greeting or Intent.HowAreYou or Intent.Goodbye or Intent.Thanks or Intent.Agree
                or Intent.Disagree or Intent.NameIntro or Intent.AskName or Intent.Repeat)
            && TopicExtractor.Find(userText) is { } topic && !MentionsCharacterOnly(topic, session))
            session.AddTopic(topic);
    }

    private static bool MentionsCharacterOnly(string topic, ConversationSession session) =>
        topic.Split(' ').All(w => w.Length <= 2 || string.Equals(w, session.CharacterId.Split('-')[0], StringComparison.OrdinalIgnoreCase)
                                  || w is "hi" or "hey" or "hello" or "yo" or "ok" or "okay" or "lol");

    private static Reply Finish(ReplyRequest request, string userText, StreamState state)
    {
        var session = request.Session;
        var reply = state.Text.ToString().Trim();
        session.AddTurn(new ConversationTurn(userText, reply, "model"));
        return new Reply(reply, state.Action, "model", Streamed: state.Sink is not null) { StreamedChunks = state.Sentences };
    }

    private async Task Stream(ReplyRequest request, StreamState state, CancellationTokenSource firstWord)
    {
        var body = new JsonObject
        {
            ["model"] = _settings.Model,
            ["stream"] = true,
            ["temperature"] = 0.8,
            ["max_tokens"] = 300,
            ["messages"] = new JsonArray(ModelPrompt.Build(request.Persona, request.Session, request.UserText.Trim(), request.Actions)
                .Select(m => (JsonNode)new JsonObject { ["role"] = m.Role, ["content"] = m.Content }).ToArray()),
        };
        using var message = new HttpRequestMessage(HttpMethod.Post, _settings.CompletionsUri)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (!string.IsNullOrEmpty(_settings.ApiKey)) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _settings.ApiKey);
        message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));

        var token = firstWord.Token;
        using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode}");

        var splitter = new StreamingSentenceSplitter();
        var actions = new ActionLineFilter();
        await using var stream = await response.Content.ReadAsStreamAsync(token);
        var reader = new BoundedLineReader(stream, MaxLineBytes, MaxBodyBytes);

        if (response.Content.Headers.ContentType?.MediaType == "application/json")
        {
            // An endpoint that ignores "stream": the whole reply in one answer.
            var whole = ChatCompletionEvent.Content(JsonNode.Parse(await reader.ReadToEndAsync(token)), "message") ?? "";
            if (whole.Length > 0) firstWord.CancelAfter(Timeout.InfiniteTimeSpan);
            state.Started = whole.Length > 0;
            await Take(whole, state, splitter, actions, request);
        }
        else
        {
            while (await reader.ReadLineAsync(token) is { } line)
            {
                if (!line.StartsWith("data:", StringComparison.Ordinal)) continue;
                var data = line[5..].Trim();
                if (data == "[DONE]") break;
                if (data.Length == 0) continue;
                var delta = ChatCompletionEvent.Content(JsonNode.Parse(data), "delta");
                if (string.IsNullOrEmpty(delta)) continue;
                if (!state.Started)
                {
                    state.Started = true;
                    // The first word is in: from now on only the whole reply's limit, counted from the request, applies.
                    firstWord.CancelAfter(Timeout.InfiniteTimeSpan);
                }
                await Take(delta, state, splitter, actions, request);
            }
        }

        await Take(actions.Finish(), state, splitter, actions, request, final: true);
        if (splitter.Finish() is { } last)
        {
            await Send(last, true, state);
            state.EndSent = true;
        }
    }

    /// <summary>Words go to the splitter; an action line, wherever it stands, goes to the body and is never spoken.</summary>
    private static async Task Take(string delta, StreamState state, StreamingSentenceSplitter splitter, ActionLineFilter actions,
        ReplyRequest request, bool final = false)
    {
        var (words, actionLines) = final ? (delta, actions.TakeActions()) : actions.Add(delta);
        foreach (var line in actionLines)
        {
            if (ModelActionParser.Map(line, request.Actions) is not { } mapped) continue;
            state.Action = state.Action is null ? mapped : state.Action + ", " + mapped;
            if (state.Sink is not null) await state.Sink.ActionAsync(mapped);
        }
        if (words.Length == 0) return;
        if (state.Chars + words.Length > MaxReplyChars)
        {
            // Up to the cap, then the sentences it finished; a sentence cut in half is not spoken.
            foreach (var sentence in splitter.Add(words[..Math.Max(0, MaxReplyChars - state.Chars)])) await Send(sentence, false, state);
            throw new ReplyTooLongException();
        }
        state.Chars += words.Length;
        foreach (var sentence in splitter.Add(words)) await Send(sentence, false, state);
    }

    private static async Task Send(string sentence, bool last, StreamState state)
    {
        // Sentences are joined by one space, whatever white space the model wrote between them.
        // Text and count are updated before the sink is awaited, so a sink that fails still leaves
        // the sentence counted as sent.
        if (state.Text.Length > 0) state.Text.Append(' ');
        state.Text.Append(sentence);
        state.Sentences++;
        if (state.Sink is not null) await state.Sink.SentenceAsync(sentence, last);
    }

    private sealed class ReplyTooLongException : Exception;

    private sealed class StreamState(IReplySink? sink)
    {
        public IReplySink? Sink { get; } = sink;
        public StringBuilder Text { get; } = new();
        public string? Action { get; set; }
        public bool Started { get; set; }
        public int Sentences { get; set; }
        public int Chars { get; set; }
        public bool EndSent { get; set; }
        public bool SentAnything => Sentences > 0 || Action is not null;
    }
}
