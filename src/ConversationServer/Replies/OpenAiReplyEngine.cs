/*
 * Answers a turn by streaming a chat completion and cutting it into sentences on the way.
 * RespondAsync passes silence and repeat requests to the offline engine, otherwise runs Stream
 * under a time limit. Stream feeds each piece of text to Take, which holds back the opening until
 * it is known whether it is an action line; TakeText then splits the rest and Send records and
 * forwards each sentence. One StreamState per call carries the progress, so after a failure
 * RespondAsync can tell whether to end the reply there or start over offline. Finish alone writes
 * the result to the session.
 */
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
/// while the model is still writing. When the endpoint fails, is too slow to start, or says nothing, the
/// turn is answered by the offline engine instead, with one log line.
/// </summary>
public sealed class OpenAiReplyEngine : IReplyEngine
{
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

    public async ValueTask<Reply> RespondAsync(ReplyRequest request, CancellationToken cancellationToken)
    {
        var text = request.UserText.Trim();
        // Silence, unheard speech and word-for-word requests need no model, and must not depend on one.
        if (request.Kind == InputKind.UnrecognisedSpeech || text.Length == 0 || UtteranceAnalyzer.RepeatPattern().IsMatch(text))
            return await _offline.RespondAsync(request, cancellationToken);

        var state = new StreamState(request.Sink);
        // Cancelled by the caller or by the timer, whichever comes first. The timer starts with
        // the first-word limit, and Stream later resets it on this same source.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_settings.FirstWordTimeout);
        try
        {
            // Failures worth a fallback are caught below. A cancellation counts as a timeout only
            // while the caller's own token is not cancelled; when the caller gave up, the
            // exception passes through and no offline reply is made.
            await Stream(request, text, state, timeout);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or JsonException or InvalidDataException
                                      || (e is OperationCanceledException && !cancellationToken.IsCancellationRequested))
        {
            var reason = e is OperationCanceledException ? "timed out" : e.Message;
            if (state.SentAnything)
            {
                // Words already spoken cannot be taken back: end the reply with what was said.
                _log.LogWarning("Language model at {Where} stopped mid-reply ({Reason}); the reply ends there", _settings.Where, reason);
                return Finish(request, text, state);
            }
            _log.LogWarning("Language model at {Where} failed ({Reason}); this turn is answered offline", _settings.Where, reason);
            // Takes the caller's token, not the linked one, which has already fired after a
            // timeout and would cancel the offline reply as well.
            return await _offline.RespondAsync(request, cancellationToken);
        }

        if (state.Text.Length == 0)
        {
            _log.LogWarning("Language model at {Where} returned no words; this turn is answered offline", _settings.Where);
            return await _offline.RespondAsync(request, cancellationToken);
        }
        return Finish(request, text, state);
    }

    /// <summary>
    /// Stores the turn and builds the reply from the sentences that went through Send. After a
    /// break mid-reply, text still waiting in the splitter is left out, so the history holds only
    /// finished sentences. Until this point the engine has added nothing to the session, so an
    /// offline fallback does not find the turn already recorded.
    /// </summary>
    private Reply Finish(ReplyRequest request, string userText, StreamState state)
    {
        var session = request.Session;
        var reply = state.Text.ToString().Trim();
        MemoryExtractor.Learn(userText, session.Memory, _lexicon);
        if (TopicExtractor.Find(userText) is { } topic) session.AddTopic(topic);
        session.AddTurn(new ConversationTurn(userText, reply, "model"));
        // Streamed tells the caller that the sentences already went to the sink; without a sink
        // the text is only in the reply.
        return new Reply(reply, state.Action, "model", Streamed: state.Sink is not null) { StreamedChunks = state.Sentences };
    }

    private async Task Stream(ReplyRequest request, string text, StreamState state, CancellationTokenSource timeout)
    {
        var body = new JsonObject
        {
            ["model"] = _settings.Model,
            ["stream"] = true,
            ["temperature"] = 0.8,
            ["max_tokens"] = 300,
            ["messages"] = new JsonArray(ModelPrompt.Build(request.Persona, request.Session, text, request.Actions)
                .Select(m => (JsonNode)new JsonObject { ["role"] = m.Role, ["content"] = m.Content }).ToArray()),
        };
        using var message = new HttpRequestMessage(HttpMethod.Post, _settings.CompletionsUri)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (!string.IsNullOrEmpty(_settings.ApiKey)) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _settings.ApiKey);
        message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));

        // Returns once the headers are in. The default would buffer the whole body first, and no
        // sentence could be sent while the model writes.
        using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        // Thrown as the same exception type as a connection failure, so a refused request takes
        // the same way to the offline engine.
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode}");

        var splitter = new StreamingSentenceSplitter();
        await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);

        if (response.Content.Headers.ContentType?.MediaType == "application/json")
        {
            // An endpoint that ignores "stream": the whole reply in one answer.
            var whole = JsonNode.Parse(await reader.ReadToEndAsync(timeout.Token))?["choices"]?[0]?["message"]?["content"]?.GetValue<string>() ?? "";
            await Take(whole, state, splitter, request);
        }
        else
        {
            while (await reader.ReadLineAsync(timeout.Token) is { } line)
            {
                // The stream is server-sent events: blank separator lines and other fields are
                // skipped, and the payload follows the five characters of "data:".
                if (!line.StartsWith("data:", StringComparison.Ordinal)) continue;
                var data = line[5..].Trim();
                if (data == "[DONE]") break;
                var delta = JsonNode.Parse(data)?["choices"]?[0]?["delta"]?["content"]?.GetValue<string>();
                // A chunk may carry no words, such as one that only names the role. It must not
                // count as the first word, or the longer limit would start too early.
                if (string.IsNullOrEmpty(delta)) continue;
                if (!state.Started)
                {
                    state.Started = true;
                    // The first word is in: from now on the whole reply's limit applies.
                    timeout.CancelAfter(_settings.Timeout);
                }
                await Take(delta, state, splitter, request);
            }
        }

        // A very short reply such as "Act" can end while Take is still holding it as a possible
        // prefix; it is released here so that it is not lost.
        if (state.Head is { } head) { state.Head = null; await TakeText(head, state, splitter); }
        // Only the splitter's remainder is marked as last; sentences sent from TakeText go out
        // unmarked because more text may follow.
        if (splitter.Finish() is { } last) await Send(last, true, state);
    }

    /// <summary>Reads the reply's first line for the structured action before any words are sent.</summary>
    private async Task Take(string delta, StreamState state, StreamingSentenceSplitter splitter, ReplyRequest request)
    {
        // A null Head means the opening has been decided, and text goes straight to the splitter
        // from then on.
        if (state.Head is null) { await TakeText(delta, state, splitter); return; }
        state.Head += delta;
        var head = state.Head.TrimStart();
        var prefix = ModelPrompt.ActionPrefix;
        // Pieces can break anywhere, so the start is held while it could still become the prefix.
        // "Act" is held, since case is ignored, and "Actu" is released as speech. Leading white
        // space alone is held too.
        if (head.Length < prefix.Length && prefix.StartsWith(head, StringComparison.OrdinalIgnoreCase)) return;
        if (!head.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            state.Head = null;
            await TakeText(head, state, splitter);
            return;
        }
        var newline = head.IndexOf('\n');
        // The action line is complete only at its line break; mapping it earlier could cut a
        // target's name short.
        if (newline < 0) return;
        state.Head = null;
        // With "ACTION: pick up ball" and then "Here you go!", the first line becomes "Pick Up
        // Ball" if so configured, and only the second is spoken. A line that maps to nothing
        // leaves the action null and is still not spoken.
        state.Action = ModelActionParser.Map(head[prefix.Length..newline].Trim(), request.Actions);
        if (state.Action is not null && state.Sink is not null) await state.Sink.ActionAsync(state.Action);
        await TakeText(head[(newline + 1)..], state, splitter);
    }

    private static async Task TakeText(string text, StreamState state, StreamingSentenceSplitter splitter)
    {
        foreach (var sentence in splitter.Add(text)) await Send(sentence, false, state);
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

    private sealed class StreamState(IReplySink? sink)
    {
        public IReplySink? Sink { get; } = sink;
        public StringBuilder Text { get; } = new();
        /// <summary>
        /// Text held back while the start of the reply is undecided. It begins as an empty string,
        /// not null, because null means decided.
        /// </summary>
        public string? Head { get; set; } = "";
        public string? Action { get; set; }
        public bool Started { get; set; }
        public int Sentences { get; set; }
        /// <summary>
        /// An action counts as well as a sentence: once either is out, a fresh offline reply would
        /// come on top of it.
        /// </summary>
        public bool SentAnything => Sentences > 0 || Action is not null;
    }
}
