using Google.Protobuf;
using Grpc.Core;
using Service;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>One GetResponse call the way the app makes it: configuration, inputs, half-close, read to the end.</summary>
public static class Exchange
{
    public static GetResponseRequest Text(string text) =>
        new() { GetResponseData = new GetResponseRequest.Types.GetResponseData { TextData = text } };

    public static GetResponseRequest Audio(byte[] pcm) =>
        new() { GetResponseData = new GetResponseRequest.Types.GetResponseData { AudioData = ByteString.CopyFrom(pcm) } };

    public static async Task<List<GetResponseResponse>> RunAsync(QuorinService.QuorinServiceClient client,
        GetResponseRequest.Types.GetResponseConfig? config, params GetResponseRequest[] inputs)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var call = client.GetResponse(cancellationToken: timeout.Token);
        try
        {
            if (config is not null) await call.RequestStream.WriteAsync(new GetResponseRequest { GetResponseConfig = config });
            foreach (var input in inputs) await call.RequestStream.WriteAsync(input);
            await call.RequestStream.CompleteAsync();
        }
        catch (RpcException)
        {
            // The server ended the call before it took every input. A write cut off that way can fail as
            // Cancelled before the call's own status has arrived: the reply stream tells how the call ended.
            await foreach (var _ in call.ResponseStream.ReadAllAsync(timeout.Token)) { }
            throw;
        }

        var responses = new List<GetResponseResponse>();
        await foreach (var r in call.ResponseStream.ReadAllAsync(timeout.Token)) responses.Add(r);
        return responses;
    }

    /// <summary>The reply's text: every audio response's text, in order.</summary>
    public static string ReplyText(IEnumerable<GetResponseResponse> responses) =>
        string.Join(" ", Chunks(responses).Select(a => a.TextData));

    public static IEnumerable<GetResponseResponse.Types.AudioResponse> Chunks(IEnumerable<GetResponseResponse> responses) =>
        responses.Where(r => r.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.AudioResponse
                             && r.AudioResponse.FaceDataTypeCase == GetResponseResponse.Types.AudioResponse.FaceDataTypeOneofCase.None)
            .Select(r => r.AudioResponse);
}
