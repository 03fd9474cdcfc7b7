namespace Orbisvale.ConversationServer.Speech;

/// <summary>An OpenAI-compatible transcription endpoint (whisper.cpp's server, a faster-whisper server, a cloud service).</summary>
/// <param name="Endpoint">The base URL, such as http://127.0.0.1:8080/v1; "/audio/transcriptions" is added.</param>
/// <param name="ApiKey">Sent as a bearer token when set; never logged.</param>
/// <param name="Timeout">How long one transcription may take before the turn is heard offline.</param>
public sealed record TranscriptionSettings(Uri Endpoint, string Model, string? ApiKey, TimeSpan Timeout)
{
    public Uri TranscriptionsUri => new(Endpoint.ToString().TrimEnd('/') + "/audio/transcriptions");

    /// <summary>Scheme, host and port only: safe for a log line.</summary>
    public string Where => Endpoint.GetLeftPart(UriPartial.Authority);

    /// <summary>The key stays out of the record's text, which may end up in a log.</summary>
    public override string ToString() => $"TranscriptionSettings {{ Endpoint = {Where}, Model = {Model} }}";
}
