namespace Orbisvale.Scripts;

/// <summary>
/// The transport of a refused or missing endpoint: every request fails at once, so nothing is sent in
/// the clear to a remote host and the conversation fails the way an unreachable service does.
/// </summary>
internal sealed class RefusedEndpointHandler(string reason) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromException<HttpResponseMessage>(new HttpRequestException($"Conversation endpoint unavailable: {reason}"));
}
