/*
 * Turns a failed gRPC call into one log sentence: the status code picks the wording, and where the
 * service's own detail is quoted, Scrub has first masked the key, joined the lines and cut the
 * length.
 */
using Grpc.Core;

namespace Orbisvale.Scripts;

/// <summary>The log line of a failed exchange: what the status means for the user, never the key.</summary>
internal static class CallFailure
{
    public static string Describe(RpcException e, string apiKey)
    {
        var detail = Scrub(e.Status.Detail, apiKey);
        var code = e.StatusCode;
        // Arms are tried from the top, so the guarded ResourceExhausted arm must stay above the
        // plain one: a key of 5,000 characters exceeds MaxKeyLength (4096) and gets the message
        // naming the setting.
        return code switch
        {
            StatusCode.DeadlineExceeded =>
                $"Conversation: no complete reply from the service within {ConversationEndpoint.CallTimeout.TotalSeconds:0} s (DeadlineExceeded); the message was not answered.",
            StatusCode.Unauthenticated =>
                $"Conversation: the service refused the API key (Unauthenticated); check {ConversationEndpoint.ApiKeySetting}.",
            StatusCode.ResourceExhausted when apiKey.Length > ConversationEndpoint.MaxKeyLength =>
                $"Conversation: the service refused the call as too large (ResourceExhausted: {detail}); "
                + $"{ConversationEndpoint.ApiKeySetting} is {apiKey.Length:N0} characters long, more than a request may carry.",
            StatusCode.ResourceExhausted =>
                $"Conversation: the service refused the call (ResourceExhausted: {detail}).",
            StatusCode.Unavailable =>
                $"Conversation: the service cannot be reached (Unavailable: {detail}).",
            _ => $"Conversation: the call failed ({code}: {detail}).",
        };
    }

    /// <summary>A status detail comes from the other side; it must not carry the key into the log.</summary>
    private static string Scrub(string detail, string apiKey)
    {
        if (string.IsNullOrEmpty(detail))
            return "no detail";
        // Masking comes before the cut below, which could otherwise leave part of a key that no
        // longer matches. The length test also keeps out an empty key, on which Replace throws.
        if (apiKey.Length >= 4)
            detail = detail.Replace(apiKey, "[key]", StringComparison.Ordinal);
        // Blank lines and carriage returns go too, so the log entry stays on one line.
        detail = string.Join(' ', detail.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return detail.Length > 300 ? detail[..300] + "…" : detail;
    }
}
