using System.Threading.Channels;
using Grpc.Core;
using Orbisvale.Scripts;
using Service;
using static Quorin.Scripts.Utils.Logger;

namespace Quorin.Scripts.Utils;

/// <summary>
/// The audio of one spoken turn on its call (a hands-free turn, or a held record button): the pieces go out
/// as they are heard, from a queue, so the words are ready when the speech ends and the caller never waits
/// on the wire; the call is closed when the turn ends, or dropped when the turn is dropped (a cough, a
/// cancelled recording), so that nothing is answered.
/// </summary>
public sealed class VoiceTurnCall
{
    private readonly AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> _call;
    private readonly Channel<float[]?> _audio = Channel.CreateUnbounded<float[]?>(new UnboundedChannelOptions { SingleReader = true });
    private readonly bool _inPieces;
    private int _dropped;
    private volatile string _wordsSoFar = "";

    /// <param name="configuration">The call's first request, or null when it was written already.</param>
    /// <param name="inPieces">False: the turn's audio is kept and sent whole, in one message, when the turn ends.</param>
    internal VoiceTurnCall(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call, GetResponseRequest? configuration,
        bool inPieces = true)
    {
        _call = call;
        _inPieces = inPieces;
        Sending = Task.Run(() => Send(configuration));
    }

    /// <summary>Ends when everything was sent and the request stream closed, or the call was dropped.</summary>
    public Task Sending { get; }

    public void Add(float[] samples) => _audio.Writer.TryWrite(samples);

    /// <summary>The words the service has heard of this turn so far ("" until it says).</summary>
    public string WordsSoFar => _wordsSoFar;

    /// <summary>The service's latest words for this turn (its reader's thread).</summary>
    internal void Hear(string words) => _wordsSoFar = words ?? "";

    /// <summary>The turn is over: what is queued goes out, then the half-close.</summary>
    public void Finish() => _audio.Writer.TryWrite(null);

    /// <summary>Nothing of this turn is to be answered.</summary>
    public void Drop()
    {
        if (Interlocked.Exchange(ref _dropped, 1) != 0) return;
        _audio.Writer.TryComplete();
        _call.Dispose();
    }

    private async Task Send(GetResponseRequest? configuration)
    {
        try
        {
            if (configuration is not null) await _call.RequestStream.WriteObservedAsync(configuration);
            var whole = _inPieces ? null : new List<float>();
            await foreach (var samples in _audio.Reader.ReadAllAsync())
            {
                if (samples is null)
                {
                    if (whole is { Count: > 0 }) await Write(whole.ToArray());
                    await _call.RequestStream.CompleteObservedAsync();
                    return;
                }
                if (whole is not null) whole.AddRange(samples);
                else await Write(samples);
            }
        }
        catch (Exception e) when (e is RpcException or InvalidOperationException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            if (Volatile.Read(ref _dropped) == 0) Warn("A hands-free turn could not be sent: " + e.Message, LogCategory.Character);
        }
    }

    private Task Write(float[] samples) => _call.RequestStream.WriteObservedAsync(new GetResponseRequest
    {
        GetResponseData = new GetResponseRequest.Types.GetResponseData
        {
            AudioData = Google.Protobuf.ByteString.CopyFrom(QuorinGRPCAPI.EncodePcm16(samples)),
        },
    });
}
