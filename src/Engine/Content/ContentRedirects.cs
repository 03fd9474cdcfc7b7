using System.Net;

namespace Orbisvale.Engine.Content;

/// <summary>
/// Sends a GET and follows redirects by hand, each target checked by the same rule as the first address:
/// the HTTP client's own following would take the request to any host and from https down to http.
/// </summary>
internal static class ContentRedirects
{
    private const int MaxHops = 5;

    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, Uri url, Action<HttpRequestMessage>? prepare,
        Func<Uri, bool>? allowed, CancellationToken cancellation)
    {
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            prepare?.Invoke(request);
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode)) return response;
            var location = response.Headers.Location;
            response.Dispose();
            if (location is null) throw new ContentDownloadException($"the content host redirected {Shown(url)} without saying where");
            var target = location.IsAbsoluteUri ? location : new Uri(url, location);
            if (url.Scheme == Uri.UriSchemeHttps && target.Scheme != Uri.UriSchemeHttps)
                throw new ContentDownloadException($"the content host redirected {Shown(url)} from https to {Shown(target)}, which is refused");
            if (allowed is null || !allowed(target))
                throw new ContentDownloadException($"the content host redirected {Shown(url)} to {Shown(target)}, which is not an allowed address");
            if (hop + 1 >= MaxHops) throw new ContentDownloadException($"the content host redirected {Shown(url)} more than {MaxHops} times");
            url = target;
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    // Scheme, host and path: a query may carry a token.
    private static string Shown(Uri url) => url.GetLeftPart(UriPartial.Path);
}
