using System.Globalization;
using System.Runtime.ExceptionServices;
using Grpc.Core;
using Grpc.Net.Client;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Platform;
using Service;

namespace Orbisvale.Scripts;

/// <summary>
/// The text conversation client of one character: one channel for the client's whole life, one
/// <c>GetResponse</c> call per user message. Replies are handed to the character through
/// <see cref="IQuorinNpc"/>; the character's response list doubles as the hand-over lock, so appends,
/// the session id and the end-of-stream flag are published together.
/// </summary>
public sealed class QuorinAIService : IAIService
{
    private const int WavHeaderBytes = PcmWav.HeaderSize;

    private readonly string _apiKey;

    /// <summary>The address every conversation client uses; read from the <c>Conversation:Endpoint</c> setting.</summary>
    public static string GrpcAPIEndpoint => ConversationEndpoint.Address;

    private readonly GrpcChannel _channel;
    private readonly QuorinService.QuorinServiceClient _client;
    private IQuorinNpc? _quorinNpc;

    public QuorinAIService(IQuorinNpc quorinNpc, string apiKey) : this(apiKey)
    {
        _quorinNpc = quorinNpc;
    }

    public QuorinAIService(string apiKey)
    {
        _apiKey = apiKey;
        _channel = ConversationEndpoint.CreateChannel();
        _client = new QuorinService.QuorinServiceClient(_channel);
    }

    public void SetNpc(IQuorinNpc quorinNpc) => _quorinNpc = quorinNpc;

    public async Task GetResponseForMessage(string message, bool isActionActive, string characterID,
        ActionConfig actionConfig, int recordingFrequency, string sessionId = "-1")
    {
        var npc = _quorinNpc ?? throw new InvalidOperationException("The conversation client has no character.");
        // Built before the call opens: an absent id, key or session id ends the exchange with nothing
        // written and no call left open.
        var configuration = BuildConfiguration(isActionActive, characterID, actionConfig, recordingFrequency, sessionId);

        // A deadline, so that a service that takes the call and never answers fails it visibly.
        var call = _client.GetResponse(deadline: DateTime.UtcNow + ConversationEndpoint.CallTimeout);
        var lease = new CallLease(call);
        try
        {
            try
            {
                await call.RequestStream.WriteObservedAsync(configuration);
            }
            catch (Exception e)
            {
                // One line: the service being down is not a fault of the app worth a stack trace.
                EngineLog.Error("Conversation: the configuration could not be sent: " + Describe(e));
            }

            lease.Acquire();
            // Once the reply stream has ended the call is over, but a text write still waiting for the
            // service to take more data is not always told so: the reading task stops it then.
            var callOver = new CancellationTokenSource();
            var reading = Task.Run(() => ReadResponsesAsync(call, npc, lease, callOver, _apiKey));

            RpcException? textFailure = null;
            try
            {
                await WriteUnlessOver(call, new GetResponseRequest
                {
                    GetResponseData = new GetResponseRequest.Types.GetResponseData { TextData = message },
                }, callOver.Token);
            }
            catch (RpcException e)
            {
                textFailure = e;
            }
            catch (OperationCanceledException e) when (callOver.IsCancellationRequested)
            {
                textFailure = new RpcException(new Status(StatusCode.Cancelled, "The call ended during the write.", e));
            }

            if (textFailure is not null)
            {
                var ended = await EndedWithAsync(call, reading, textFailure);
                if (ended.StatusCode != StatusCode.Cancelled)
                    ExceptionDispatchInfo.Throw(ended);
                EngineLog.Exception(ended);
            }

            await call.RequestStream.CompleteObservedAsync();

            // The exchange is over when its reply stream is: a stream that failed fails the exchange, so
            // that the character can tell the user instead of waiting for a reply that will not come.
            if (await reading is { } streamFailure)
                ExceptionDispatchInfo.Throw(streamFailure);
        }
        finally
        {
            lease.Release();
        }
    }

    /// <summary>
    /// Writes one message, given up when the call is over. The write itself is left to fail on its own
    /// once the call is disposed (its failure is observed: see <see cref="ObservedWrites"/>).
    /// </summary>
    private static async Task WriteUnlessOver(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call,
        GetResponseRequest message, CancellationToken over)
    {
        var write = call.RequestStream.WriteObservedAsync(message);
        if (!write.IsCompleted)
        {
            var cancelled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await using (over.Register(() => cancelled.TrySetResult()))
            {
                if (await Task.WhenAny(write, cancelled.Task) != write)
                    throw new OperationCanceledException(over);
            }
        }
        await write;
    }

    private static string Describe(Exception e) =>
        e is RpcException rpc ? $"{rpc.StatusCode} ({rpc.Status.Detail})" : $"{e.GetType().Name}: {e.Message}";

    /// <summary>
    /// The failure a text write stands for. A write cut off by the end of the call can fail before the
    /// call's status has arrived, and then reports Cancelled whatever the service said; the call is over
    /// either way, so once its reply stream has ended the status it ended with is the one that counts.
    /// </summary>
    private static async Task<RpcException> EndedWithAsync(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call,
        Task reading, RpcException writeFailure)
    {
        await reading;
        Status status;
        try
        {
            status = call.GetStatus();
        }
        catch (InvalidOperationException)
        {
            return writeFailure;
        }

        return status.StatusCode == writeFailure.StatusCode ? writeFailure : new RpcException(status, call.GetTrailers());
    }

    private GetResponseRequest BuildConfiguration(bool isActionActive, string characterID, ActionConfig actionConfig,
        int recordingFrequency, string sessionId)
    {
        var config = new GetResponseRequest.Types.GetResponseConfig
        {
            CharacterId = characterID,
            ApiKey = _apiKey,
            SessionId = sessionId,
            AudioConfig = new AudioConfig { SampleRateHertz = recordingFrequency },
        };
        if (isActionActive)
            config.ActionConfig = actionConfig;
        return new GetResponseRequest { GetResponseConfig = config };
    }

    /// <summary>Reads one call's replies; returns the failure that ended the stream, or none.</summary>
    private static async Task<Exception?> ReadResponsesAsync(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call,
        IQuorinNpc npc, CallLease lease, CancellationTokenSource callOver, string apiKey)
    {
        try
        {
            var responses = npc.GetResponseResponses;
            lock (responses)
                npc.FinishedResponseStream = false;
            // This stream's chunks are kept apart until it has ended: a stream that fails half-way must not
            // leave a fragment in the character's list to be shown as the start of the next reply, and two
            // streams that overlap must not mix their chunks.
            var reply = new List<GetResponseResponse>();
            try
            {
                var stream = call.ResponseStream;
                while (await stream.MoveNext(CancellationToken.None).ConfigureAwait(false))
                {
                    var response = stream.Current;
                    if (response.ResponseTypeCase == GetResponseResponse.ResponseTypeOneofCase.AudioResponse)
                        reply.Add(response);
                    lock (responses)
                        npc.SessionID = response.SessionId;
                }
            }
            catch (RpcException e)
            {
                // The flag stays false; nothing of the failed stream reaches the list; the log says why.
                EngineLog.Error(CallFailure.Describe(e, apiKey));
                return e;
            }
            catch (Exception e)
            {
                EngineLog.Error($"Conversation: reading the reply failed ({e.GetType().Name}: {e.Message}).");
                return e;
            }

            lock (responses)
            {
                responses.AddRange(reply);
                npc.FinishedResponseStream = true;
            }
            return null;
        }
        finally
        {
            callOver.Cancel();
            lease.Release();
        }
    }

    public AudioClip ProcessByteAudioDataToAudioClip(byte[] byteAudio, string stringSampleRate)
    {
        ArgumentNullException.ThrowIfNull(byteAudio);
        int pcmBytes = byteAudio.Length - WavHeaderBytes;
        if (pcmBytes < 2)
            throw new ArgumentException($"Audio data of {byteAudio.Length} bytes holds no samples after its {WavHeaderBytes}-byte header.", nameof(byteAudio));
        if (pcmBytes % 2 != 0)
            throw new ArgumentException($"Audio data has an odd number of PCM bytes ({pcmBytes}).", nameof(byteAudio));
        if (!int.TryParse(stringSampleRate, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int frequency))
            throw new FormatException($"Sample rate '{stringSampleRate}' is not a decimal integer.");
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(stringSampleRate), frequency, "The sample rate must be positive.");

        var samples = PcmWav.DecodePcm16(byteAudio.AsSpan(WavHeaderBytes));
        var clip = AudioClip.Create("ClipName", samples.Length, 1, frequency, stream: false);
        clip.SetData(samples, 0);
        return clip;
    }
}
