using System.Net;

namespace Orbisvale.Scripts;

/// <summary>The parsed <c>Conversation:Endpoint</c> setting.</summary>
public sealed record EndpointChoice(EndpointKind Kind, Uri? Address, string? RefusalReason)
{
    /// <summary>
    /// "embedded" (or nothing) is the in-process server; <c>https://host[:port]</c> is a remote service;
    /// <c>http://</c> only for loopback addresses. Anything else is refused with the reason.
    /// </summary>
    public static EndpointChoice Parse(string? value)
    {
        var text = value?.Trim();
        if (string.IsNullOrEmpty(text) || string.Equals(text, ConversationEndpoint.Embedded, StringComparison.OrdinalIgnoreCase))
            return new EndpointChoice(EndpointKind.Embedded, null, null);

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            return Refuse($"'{text}' is not an absolute URI; use embedded, https://host[:port] or http://127.0.0.1:port");

        var shown = $"{uri.Scheme}://{uri.Authority}";
        if (!string.IsNullOrEmpty(uri.UserInfo))
            return Refuse($"'{shown}' carries user information; put the key in Conversation:ApiKey");
        if (uri.Scheme == Uri.UriSchemeHttps)
            return new EndpointChoice(EndpointKind.Secure, Strip(uri), null);
        if (uri.Scheme == Uri.UriSchemeHttp)
            return IsSecureOrLoopback(uri)
                ? new EndpointChoice(EndpointKind.Loopback, Strip(uri), null)
                : Refuse($"'{shown}' is plain http:// to a non-loopback host; use https://");
        return Refuse($"'{shown}' has the scheme '{uri.Scheme}'; use https:// (or http:// on loopback)");
    }

    private static EndpointChoice Refuse(string reason) => new(EndpointKind.Refused, null, reason);

    private static Uri Strip(Uri uri) => new UriBuilder(uri.Scheme, uri.Host, uri.Port).Uri;

    /// <summary>
    /// The rule for every endpoint the app talks to: https anywhere, plain http only to this machine
    /// (what travels in the clear must not leave it).
    /// </summary>
    public static bool IsSecureOrLoopback(Uri uri)
    {
        if (!uri.IsAbsoluteUri)
            return false;
        if (uri.Scheme == Uri.UriSchemeHttps)
            return true;
        if (uri.Scheme != Uri.UriSchemeHttp)
            return false;
        if (uri.IsLoopback)
            return true;
        var host = uri.Host.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
