using System.Net;
using Orbisvale.Engine.Content;

namespace Orbisvale.Engine.Tests.Content;

/// <summary>
/// The step down from https to http, which needs an https host to show on the wire: here the first answer
/// comes from a handler in the process, and the rule allows every address, so only the scheme can refuse it.
/// </summary>
public sealed class ContentRedirectTests
{
    private sealed class RedirectingHandler(Uri target) : HttpMessageHandler
    {
        public List<Uri> Asked { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.Add(request.RequestUri!);
            var response = new HttpResponseMessage(HttpStatusCode.Found);
            response.Headers.Location = target;
            return Task.FromResult(response);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/catalog.json")]
    [InlineData("http://content.example.invalid/catalog.json")]
    public async Task A_redirect_from_https_to_http_is_refused_even_where_http_is_allowed(string target)
    {
        var handler = new RedirectingHandler(new Uri(target));
        using var http = new HttpClient(handler);
        var e = await Assert.ThrowsAsync<ContentDownloadException>(() =>
            ContentRedirects.SendAsync(http, new Uri("https://content.example.invalid/catalog.json"), null, _ => true, CancellationToken.None));
        Assert.Contains("from https to", e.Message);
        Assert.Single(handler.Asked);
    }
}
