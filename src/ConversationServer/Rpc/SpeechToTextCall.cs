using Grpc.Core;
using Service;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// The SpeechToText call: an audio_config, then audio chunks, then the half-close. The words heard so far
/// come back whenever they change, and the whole transcript last, after the half-close. Its requests carry
/// no key field, so the key comes in the call's metadata ("api_key", or "authorization: Bearer …").
/// </summary>
internal static class SpeechToTextCall
{
    public static async Task Run(ConversationRuntime runtime, IAsyncStreamReader<STTRequest> requests, IServerStreamWriter<STTResponse> responses,
        ServerCallContext context, CallGuard guard)
    {
        if (!runtime.Keys.Matches(KeyFrom(context.RequestHeaders)))
            throw new RpcException(new Status(StatusCode.Unauthenticated, "The api_key is missing or wrong; SpeechToText takes it in the call's metadata (api_key)."));
        using var lease = runtime.Quota.EnterCall(KeyQuota.Account(KeyFrom(context.RequestHeaders)!));
        if (!await guard.MoveNextAsync(requests, first: true))
            throw new RpcException(new Status(StatusCode.InvalidArgument, "The call carried no request; its first request must set audio_config."));
        if (requests.Current.RequestTypeCase != STTRequest.RequestTypeOneofCase.AudioConfig)
            throw new RpcException(new Status(StatusCode.InvalidArgument, "The first request must set audio_config."));
        if (!runtime.CanHear)
            throw new RpcException(new Status(StatusCode.FailedPrecondition,
                $"Hearing recordings needs the Debian package {runtime.MissingRecognizerPackage}, which is not installed on the server."));

        var input = AudioInput.Start(requests.Current.AudioConfig.SampleRateHertz);
        await using var hearing = new RecordingHearing(input, runtime.Recognizer,
            heard => guard.WriteAsync(responses, new STTResponse { Text = heard }));
        while (await guard.MoveNextAsync(requests, first: false))
        {
            if (requests.Current.RequestTypeCase != STTRequest.RequestTypeOneofCase.AudioChunk)
                throw new RpcException(new Status(StatusCode.InvalidArgument, "Only the first request may set audio_config; later ones set audio_chunk."));
            await hearing.AppendAsync(requests.Current.AudioChunk.Memory, guard.Token);
        }
        var final = await hearing.FinishAsync(guard.Token);
        // The last message is always the whole transcript, even when it equals the last words sent.
        await guard.WriteAsync(responses, new STTResponse { Text = final });
    }

    private static string? KeyFrom(Metadata headers)
    {
        if (headers.GetValue("api_key") is { Length: > 0 } key) return key;
        var auth = headers.GetValue("authorization");
        return auth is not null && auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? auth["Bearer ".Length..].Trim() : null;
    }
}
