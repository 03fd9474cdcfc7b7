namespace Orbisvale.ConversationServer.Replies;

/// <summary>An OpenAI-compatible chat-completions endpoint (llama.cpp's server, Ollama, vLLM or a cloud one).</summary>
/// <param name="Endpoint">The base URL, such as http://127.0.0.1:8080/v1; "/chat/completions" is added.</param>
/// <param name="ApiKey">Sent as a bearer token when set; never logged.</param>
/// <param name="Timeout">How long a reply may take from the request to its last word.</param>
/// <param name="FirstWordTimeout">How long to wait for the first word before answering offline instead.</param>
public sealed record LanguageModelSettings(Uri Endpoint, string Model, string? ApiKey, TimeSpan Timeout, TimeSpan FirstWordTimeout)
{
    public Uri CompletionsUri => new(Endpoint.ToString().TrimEnd('/') + "/chat/completions");

    /// <summary>Scheme, host and port only: safe for a log line.</summary>
    public string Where => Endpoint.GetLeftPart(UriPartial.Authority);
}
