/*
 * Turns recorded speech into text by posting it to a web endpoint, with a second recogniser held
 * in reserve. TranscribeAsync is the one path for both kinds of caller: whole recordings go
 * straight in, while a stream only gathers its pieces and passes them on when it is finished. It
 * runs Ask under a time limit, and Ask builds the form, sends it and checks the answer. Ask
 * reports trouble by throwing; TranscribeAsync alone decides which failures lead to the offline
 * recogniser and which reach the caller.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Orbisvale.Engine.Audio;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>
/// Hearing through an OpenAI-compatible /v1/audio/transcriptions endpoint: the whole recording goes up as a
/// 16 kHz WAV once it has ended, and the text comes back. When the endpoint fails, times out or answers
/// something unreadable, that turn is heard by the offline recogniser instead, with one log line.
/// </summary>
public sealed class OpenAiTranscriber : ISpeechRecognizer
{
    private readonly TranscriptionSettings _settings;
    private readonly ISpeechRecognizer _offline;
    private readonly HttpClient _http;
    private readonly ILogger _log;

    public OpenAiTranscriber(TranscriptionSettings settings, ISpeechRecognizer offline, HttpClient http, ILogger log)
    {
        _settings = settings;
        _offline = offline;
        _http = http;
        _log = log;
    }

    /// <summary>The endpoint needs nothing installed here; the offline fallback may.</summary>
    public bool Available => true;

    public string? MissingPackage => null;

    /// <summary>
    /// AcceptAsync answers "" for each piece, so words come only from FinishAsync.
    /// </summary>
    public bool StreamsPartials => false;

    public async Task<string> TranscribeAsync(short[] pcm, int sampleRate, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        if (pcm.Length == 0) return "";
        // Linked, so either the caller or the time limit stops the upload, the wait and the
        // reading of the answer.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_settings.Timeout);
        try
        {
            // Awaited here rather than returned as a task: the catch below must see its
            // exceptions, and the timeout source must outlive the request.
            return await Ask(pcm, sampleRate, timeout.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or JsonException or InvalidDataException
                                      || (e is OperationCanceledException && !cancellationToken.IsCancellationRequested))
        {
            // The filter has already let the caller's own cancellation through, so a cancellation
            // that arrives here counts as a timeout.
            var reason = e is OperationCanceledException ? "timed out" : e.Message;
            if (!_offline.Available)
            {
                _log.LogWarning("Transcription at {Where} failed ({Reason}) and offline hearing is not installed; this turn is not heard", _settings.Where, reason);
                return "";
            }
            _log.LogWarning("Transcription at {Where} failed ({Reason}); this turn is heard offline", _settings.Where, reason);
            // Takes the caller's token, not the linked one: after a timeout that one is already
            // cancelled and would stop the fallback too.
            return await _offline.TranscribeAsync(pcm, sampleRate, cancellationToken);
        }
    }

    /// <summary>Collects the recording and sends it at the end: the endpoint takes whole files only.</summary>
    public Task<ISpeechStream> OpenStreamAsync(int sampleRate, CancellationToken cancellationToken) =>
        Task.FromResult<ISpeechStream>(new WholeRecordingStream(this, sampleRate));

    private async Task<string> Ask(short[] pcm, int sampleRate, CancellationToken cancellationToken)
    {
        // 16 kHz is what these services decode at; sending it so keeps uploads small.
        var audio = sampleRate == PocketSphinxRecognizer.DecoderRate ? pcm : Resampler.Resample(pcm, sampleRate, PocketSphinxRecognizer.DecoderRate);
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(PcmWav.Build(audio, PocketSphinxRecognizer.DecoderRate));
        file.Headers.ContentType = new MediaTypeHeaderValue("audio/wav");
        form.Add(file, "file", "speech.wav");
        form.Add(new StringContent(_settings.Model), "model");
        form.Add(new StringContent("json"), "response_format");
        form.Add(new StringContent("en"), "language");
        using var request = new HttpRequestMessage(HttpMethod.Post, _settings.TranscriptionsUri) { Content = form };
        if (!string.IsNullOrEmpty(_settings.ApiKey)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _settings.ApiKey);
        // Returns once the headers are in; the body is read below under the same token, so a slow
        // answer still meets the time limit.
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode}");
        await using var body = await response.Content.ReadAsStreamAsync(cancellationToken);
        using var json = await JsonDocument.ParseAsync(body, cancellationToken: cancellationToken);
        // The object check must come first, as TryGetProperty throws InvalidOperationException on
        // other kinds, which TranscribeAsync does not catch. An answer such as {"text": 5} ends in
        // InvalidDataException and so in the fallback.
        if (json.RootElement.ValueKind != JsonValueKind.Object || !json.RootElement.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("the answer has no text");
        return PhraseGrammar.Normalise(text.GetString()!);
    }

    private sealed class WholeRecordingStream(OpenAiTranscriber owner, int sampleRate) : ISpeechStream
    {
        private readonly List<short> _pcm = [];

        public Task<string> AcceptAsync(ReadOnlyMemory<short> pcm, CancellationToken cancellationToken)
        {
            // Copies the samples, so the caller may reuse its buffer afterwards.
            _pcm.AddRange(pcm.Span);
            return Task.FromResult("");
        }

        public Task<string> FinishAsync(CancellationToken cancellationToken) => owner.TranscribeAsync([.. _pcm], sampleRate, cancellationToken);

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
