using Grpc.Core;
using Microsoft.AspNetCore.Http;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// The call's grpc-encoding, checked when it opens: the framework only looks at it once a compressed
/// message arrives, so a caller waiting for an answer first was told, 5 s later, that no configuration came.
/// </summary>
internal static class RequestEncoding
{
    // What Grpc.AspNetCore reads by default.
    private static readonly string[] Supported = ["identity", "gzip", "deflate"];

    public static void ThrowIfUnsupported(HttpContext http)
    {
        var value = http.Request.Headers["grpc-encoding"].ToString();
        if (value.Length == 0 || Supported.Contains(value, StringComparer.Ordinal)) return;
        // Quoted as the framework quotes it; a caller's header is short and shown to that caller only.
        var shown = value.Length > 40 ? value[..40] + "…" : value;
        throw new RpcException(new Status(StatusCode.Unimplemented,
            $"Unsupported grpc-encoding value '{shown}'. Supported encodings: {string.Join(", ", Supported)}"));
    }
}
