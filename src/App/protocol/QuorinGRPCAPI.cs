using System.Collections.Concurrent;
using System.Globalization;
using Grpc.Core;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Scripts;
using Quorin.Scripts;
using Service;
using static Quorin.Scripts.Utils.Logger;

namespace Quorin.Scripts.Utils;

/// <summary>
/// The voice conversation client: session set-up, typed text and microphone recordings sent to the service,
/// and everything the service answers handed to the active character. Characters own their channels and
/// pass their client in. The reading tasks run on worker threads and hand over through the character's
/// thread-safe queue; everything else, the microphone included, stays on the main thread.
/// </summary>
public class QuorinGRPCAPI : Behaviour
{
    /// <summary>The "source" metadata: names this client.</summary>
    public const string SourceName = "orbisvale-desktop";
    public const string ClientVersion = "2.0.0";
    public const string SessionPrompt = "Repeat the following exactly as it is: [Hii]";
    private const int WavHeaderBytes = PcmWav.HeaderSize;

    public static QuorinGRPCAPI? Instance => SingleInstance<QuorinGRPCAPI>.Current;

    private QuorinNPC? _activeQuorinNPC;
    private QuorinChatUIHandler? _chatUIHandler;
    // Read by the reading task instead of touching the component off the main thread.
    private volatile bool _hasChatUI;
    /// <summary>
    /// Filled by the receiving task and emptied by FixedUpdate, so the chat display is touched only
    /// on the main thread.
    /// </summary>
    private readonly ConcurrentQueue<string> _stringUserText = new();
    /// <summary>
    /// One source shared by the receiving tasks. It is null before Start and after destruction or
    /// quitting; a call made then runs with a token that cannot be cancelled.
    /// </summary>
    [NonSerialized] private CancellationTokenSource? _cancellationTokenSource;
    private volatile bool _cancelAudio;

    /// <summary>The service key, from the "QuorinAPIKey" asset. Secret: never logged.</summary>
    public string? APIKey { get; set; }

    /// <summary>Set by the record buttons to drop the recording in progress.</summary>
    public bool cancelAudio
    {
        get => _cancelAudio;
        set => _cancelAudio = value;
    }

    private static Metadata CallMetadata => new() { { "source", SourceName }, { "version", ClientVersion } };

    protected override void Awake()
    {
        if (!SingleInstance<QuorinGRPCAPI>.Claim(this))
        {
            Destroy(SceneObject);
            return;
        }
        var key = Resources.Load<QuorinAPIKeySetup>(QuorinAPIKeySetup.AssetName);
        if (key is not null) APIKey = key.APIKey;
        else Error("No key for the conversation service: set Conversation:ApiKey (or the environment variable ORBISVALE__Conversation__ApiKey).", LogCategory.Character);
        FindChatUI();
    }

    // The subtitles may be built after this component (the video call's panel): looked up again while missing.
    private QuorinChatUIHandler? FindChatUI()
    {
        if (!IsAlive(_chatUIHandler)) _chatUIHandler = FindFirstObjectByType<QuorinChatUIHandler>(includeInactive: true);
        // Refreshed on each lookup, so the receiving task sees a display that appeared or vanished
        // with at most one step's delay.
        _hasChatUI = IsAlive(_chatUIHandler);
        return IsAlive(_chatUIHandler) ? _chatUIHandler : null;
    }

    protected override void FixedUpdate()
    {
        var ui = FindChatUI();
        // Hands over at most one line per step, and takes it from the queue only when a display
        // exists, so waiting lines are kept.
        if (ui is not null && _stringUserText.TryDequeue(out var line)) ui.SendPlayerText(line);
    }

    protected override void Start()
    {
        var manager = QuorinNPCManager.Instance;
        if (manager is not null)
        {
            manager.OnActiveNPCChanged += HandleActiveNPCChanged;
            // The event tells only of later changes, so the character already active is read here
            // once.
            _activeQuorinNPC = manager.ACTIVE_NPC;
        }
        _cancellationTokenSource = new CancellationTokenSource();
        cancelAudio = false;
    }

    protected override void OnDestroy()
    {
        if (QuorinNPCManager.Instance is { } manager) manager.OnActiveNPCChanged -= HandleActiveNPCChanged;
        if (_cancellationTokenSource is not null)
        {
            try
            {
                _cancellationTokenSource.Cancel();
                _cancellationTokenSource.Dispose();
            }
            catch (ObjectDisposedException e)
            {
                Warn("The cancellation source was already disposed at destruction: " + e.Message, LogCategory.Character);
            }
            _cancellationTokenSource = null;
        }
        SingleInstance<QuorinGRPCAPI>.Release(this);
    }

    protected override void OnApplicationQuit()
    {
        try
        {
            _cancellationTokenSource?.Cancel();
            _cancellationTokenSource?.Dispose();
        }
        catch (ObjectDisposedException) { }
        // Left null so that an OnDestroy following the quit skips the cancellation instead of
        // using a disposed source.
        _cancellationTokenSource = null;
    }

    public void HandleActiveNPCChanged(QuorinNPC? newActiveNPC) => _activeQuorinNPC = newActiveNPC;

    /// <summary>The active character, looked up afresh (the selector's when there is one).</summary>
    private static QuorinNPC? Active => QuorinNPCManager.Instance?.ACTIVE_NPC ?? (IsAlive(Instance?._activeQuorinNPC) ? Instance!._activeQuorinNPC : null);

    public static async Task<string?> InitializeSessionIDAsync(string characterName, QuorinService.QuorinServiceClient? client, string characterID, string sessionID)
    {
        DebugLog("Initializing SessionID for character: " + characterName, LogCategory.Character);
        if (client is null)
        {
            Error("gRPC client is not initialized.", LogCategory.Character);
            return null;
        }
        using var call = client.GetResponse();
        var key = Instance?.APIKey ?? throw new InvalidOperationException("no API key");
        var configuration = new GetResponseRequest
        {
            GetResponseConfig = new GetResponseRequest.Types.GetResponseConfig
            {
                CharacterId = characterID,
                ApiKey = key,
                SessionId = sessionID,
                AudioConfig = new AudioConfig { DisableAudio = true },
            },
        };
        try
        {
            await call.RequestStream.WriteObservedAsync(configuration);
            await call.RequestStream.WriteObservedAsync(new GetResponseRequest
            {
                GetResponseData = new GetResponseRequest.Types.GetResponseData { TextData = SessionPrompt },
            });
            await call.RequestStream.CompleteObservedAsync();
            while (await call.ResponseStream.MoveNext(CancellationToken.None))
            {
                var id = call.ResponseStream.Current.SessionId;
                if (string.IsNullOrEmpty(id)) continue;
                DebugLog("SessionID Initialization SUCCESS for: " + characterName, LogCategory.Character);
                return id;
            }
            Exception("SessionID Initialization FAILED for: " + characterName, LogCategory.Character);
            return null;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
        {
            Exception(e, LogCategory.Character);
            return null;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unknown)
        {
            Error("Unknown error from server: " + e.Status.Detail, LogCategory.Character);
            return null;
        }
        catch (Exception e) when (e is not RpcException)
        {
            Exception(e, LogCategory.Actions);
            return null;
        }
    }

    /// <summary>One request with the configuration; the session id is always the active character's.</summary>
    internal GetResponseRequest CreateGetResponseRequest(bool isActionActive, bool isLipSyncActive, int recordingFrequency,
        string characterID, ActionConfig? actionConfig, FaceModel faceModel)
    {
        // Needs an active character that has a session id, and throws otherwise. The id comes from
        // that character even though characterID is a separate argument, so callers should pass
        // the id of the same character.
        var active = Active ?? throw new InvalidOperationException("No active NPC found");
        var session = active.sessionID ?? throw new InvalidOperationException("the active character has no session id");
        var config = new GetResponseRequest.Types.GetResponseConfig
        {
            CharacterId = characterID,
            ApiKey = APIKey ?? throw new InvalidOperationException("no API key"),
            SessionId = session,
            AudioConfig = new AudioConfig { SampleRateHertz = recordingFrequency, FaceModel = faceModel, EnableFacialData = isLipSyncActive },
        };
        if ((isActionActive || IsAlive(active)) && actionConfig is not null) config.ActionConfig = actionConfig;
        return new GetResponseRequest { GetResponseConfig = config };
    }

    public async Task SendTextData(QuorinService.QuorinServiceClient client, string userText, string characterID, bool isActionActive,
        bool isLipSyncActive, ActionConfig? actionConfig, FaceModel faceModel)
    {
        var call = client.GetResponse(CallMetadata);
        GetResponseRequest request;
        try
        {
            request = CreateGetResponseRequest(isActionActive, isLipSyncActive, 0, characterID, actionConfig, faceModel);
        }
        catch
        {
            call.Dispose();
            throw;
        }
        try
        {
            await call.RequestStream.WriteObservedAsync(request);
            await call.RequestStream.WriteObservedAsync(new GetResponseRequest
            {
                GetResponseData = new GetResponseRequest.Types.GetResponseData { TextData = userText },
            });
            await call.RequestStream.CompleteObservedAsync();
            var token = _cancellationTokenSource?.Token ?? CancellationToken.None;
            await Task.Run(() => ReceiveResultFromServer(call, token));
        }
        catch (Exception e)
        {
            Error((object)e.ToString(), LogCategory.Character);
        }
        finally
        {
            call.Dispose();
        }
    }

    public async Task StartRecordAudio(QuorinService.QuorinServiceClient client, bool isActionActive, bool isLipSyncActive,
        int recordingFrequency, int recordingLength, string characterID, ActionConfig? actionConfig, FaceModel faceModel)
    {
        var call = client.GetResponse(CallMetadata);
        GetResponseRequest request;
        try
        {
            request = CreateGetResponseRequest(isActionActive, isLipSyncActive, recordingFrequency, characterID, actionConfig, faceModel);
        }
        catch
        {
            call.Dispose();
            throw;
        }
        var shown = request.Clone();
        shown.GetResponseConfig.ApiKey = "";
        DebugLog((object)shown, LogCategory.Character);
        try
        {
            await call.RequestStream.WriteObservedAsync(request);
        }
        catch (Exception e)
        {
            Error((object)e.ToString(), LogCategory.Character);
            call.Dispose();
            return;
        }

        var clip = Microphone.Start(null, false, recordingLength, recordingFrequency);
        if (clip is null)
        {
            // The service must not wait for audio that will never come.
            await HalfClose(call);
            call.Dispose();
            throw new InvalidOperationException(Microphone.LastError ?? "the microphone did not start");
        }
        RecordingStarted?.Invoke();
        if (FindChatUI() is { } talking) talking.IsPlayerTalking = true;
        Info((Active?.characterName ?? "") + " is now listening", LogCategory.Character);
        await ProcessAudioContinuously(call, recordingFrequency, recordingLength, clip);

        if (QuorinNPCManager.Instance?.ACTIVE_NPC is { textChat: true } npc && !cancelAudio)
        {
            SavWav.Save(SavWav.PlayerName, SavWav.TrimSilence(clip, 0.01f));
            npc.canSendAudio = true;
        }
        cancelAudio = false;
        if (FindChatUI() is { } done) done.IsPlayerTalking = false;
    }

    /// <summary>
    /// Opens the call of a hands-free turn whose audio (mono, <paramref name="sampleRate"/> Hz) the caller
    /// adds as it is heard; the replies are read as a recording's are.
    /// </summary>
    public VoiceTurnCall StartVoiceTurn(QuorinService.QuorinServiceClient client, bool isActionActive, bool isLipSyncActive,
        int sampleRate, string characterID, ActionConfig? actionConfig, FaceModel faceModel)
    {
        var request = CreateGetResponseRequest(isActionActive, isLipSyncActive, sampleRate, characterID, actionConfig, faceModel);
        var call = client.GetResponse(CallMetadata);
        var turn = new VoiceTurnCall(call, request, Orbisvale.Scripts.ConversationEndpoint.RecordingInPieces);
        ReadInBackground(call, turn.Hear);
        return turn;
    }

    /// <summary>Reads the call's replies on a task of its own, then disposes the call.</summary>
    /// <param name="heard">Told the words heard so far, as the service sends them.</param>
    private void ReadInBackground(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call, Action<string>? heard = null)
    {
        var token = _cancellationTokenSource?.Token ?? CancellationToken.None;
        _ = Task.Run(async () =>
        {
            try
            {
                await ReceiveResultFromServer(call, token, heard);
            }
            catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
            {
                // A dropped turn or a cancelled recording ends its own call: nothing to report.
            }
            catch (Exception e) when (e is RpcException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or IOException)
            {
                Warn("The reply could not be read: " + e.Message, LogCategory.Character);
            }
            catch (Exception e)
            {
                // Nobody awaits this task: a failure it kept would go unobserved.
                Error((object)("The reply failed: " + e.Message), LogCategory.Character);
            }
            finally
            {
                call.Dispose();
            }
        });
    }

    /// <summary>Raised on the main thread when the microphone has started for a recording.</summary>
    public event Action? RecordingStarted;

    private async Task ProcessAudioContinuously(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call,
        int recordingFrequency, int recordingLength, AudioClip clip)
    {
        ReadInBackground(call);
        // The recording goes out while it is made, so the service hears it as it comes and has the words
        // almost at once when the user lets go. The pieces are sent from a queue: polling never waits on the wire.
        var sender = new VoiceTurnCall(call, configuration: null, Orbisvale.Scripts.ConversationEndpoint.RecordingInPieces);
        int pos = 0, sent = 0;
        while (Microphone.IsRecording(null))
        {
            // Short waits: the release is noticed, and the last piece queued, within 50 ms.
            await WaitSeconds(0.05f);
            int now = Microphone.GetPosition(null);
            if (now > pos) pos = now;
            if (cancelAudio) continue;
            if (Piece(clip, sent, pos) is { } piece) sender.Add(piece);
            sent = Math.Max(sent, pos);
        }
        if (cancelAudio)
        {
            // What was already sent must not be answered: the call is dropped, not closed.
            sender.Drop();
            return;
        }
        if (Piece(clip, sent, pos) is { } rest) sender.Add(rest);
        sender.Finish();
        await sender.Sending;
    }

    /// <summary>The clip's samples [from, to), or null when there are none.</summary>
    private static float[]? Piece(AudioClip clip, int from, int to)
    {
        to = Math.Min(to, clip.Samples);
        if (to <= from) return null;
        var piece = new float[to - from];
        clip.GetData(piece, from);
        return piece;
    }

    private static async Task HalfClose(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call)
    {
        try { await call.RequestStream.CompleteObservedAsync(); }
        catch (Exception e) when (e is RpcException or InvalidOperationException or ObjectDisposedException)
        {
            Warn("The recording's call was already over: " + e.Message, LogCategory.Character);
        }
    }

    /// <summary>Headerless 16-bit little-endian PCM: each sample × 32,767, truncated toward zero.</summary>
    public static byte[] EncodePcm16(ReadOnlySpan<float> samples) => PcmWav.EncodePcm16(samples);

    /// <summary>Waits in game time on the main thread (the microphone is polled there).</summary>
    private Task WaitSeconds(float seconds)
    {
        // Bridges the engine's timed callback to a task: Invoke completes the source after the
        // delay, which lets the polling loop await it.
        var done = new TaskCompletionSource();
        Invoke(() => done.TrySetResult(), seconds);
        return done.Task;
    }

    private async Task ReceiveResultFromServer(AsyncDuplexStreamingCall<GetResponseRequest, GetResponseResponse> call, CancellationToken token,
        Action<string>? heard = null)
    {
        while (!token.IsCancellationRequested && await call.ResponseStream.MoveNext(token))
        {
            var response = call.ResponseStream.Current;
            if (response.UserQuery is { } query)
            {
                heard?.Invoke(query.TextData);
                if (_hasChatUI) _stringUserText.Enqueue(query.TextData);
            }
            EngineLog.Info(TextForLog(response));
            var npc = Active;
            if (npc is null) return;
            if (response.AudioResponse is { } audio)
            {
                if (!string.IsNullOrEmpty(audio.TextData)) Info((object)audio.TextData, LogCategory.Character);
                // The frames that follow a clip are that clip's: the lip sync keeps them apart per chunk.
                if (audio.AudioData.Length >= QuorinNPC.SmallestClipBytes) npc.lipSyncHandler?.BeginChunk(response);
                npc.GetResponseResponses.Enqueue(response);
                Info("Face Data:{0}. Face Data Size: {1}", LogCategory.LipSync, audio.FaceData ?? "", audio.FaceData?.Length ?? 0);
                if (audio.VisemesData is { } visemes && npc.lipSyncHandler is { } lipSync)
                {
                    Info((object)visemes.ToString(), LogCategory.LipSync);
                    lipSync.AddFrame(visemes);
                }
            }
            if (response.ActionResponse is { } action && npc.actionsHandler is { } actions)
                actions.actionResponseList.Enqueue(action.Action);
            if (response.AudioResponse is null)
            {
                npc.GetResponseResponses.Enqueue(response);
            }
            npc.sessionID = response.SessionId;
        }
        if (token.IsCancellationRequested) await HalfClose(call);
    }

    /// <summary>A response's text form, its audio shown by size: the base64 of every reply would swamp the log.</summary>
    internal static string TextForLog(GetResponseResponse response)
    {
        if (response.AudioResponse is not { AudioData.Length: > 0 } audio) return response.ToString();
        // The audio is emptied on a clone, because the original is queued for playback after this
        // log line.
        var copy = response.Clone();
        copy.AudioResponse.AudioData = Google.Protobuf.ByteString.Empty;
        return copy + string.Create(CultureInfo.InvariantCulture, $" (audio: {audio.AudioData.Length} bytes)");
    }

    /// <summary>
    /// Only stops the microphone. The polling loop in ProcessAudioContinuously notices at its next
    /// check, up to 0.2 seconds of game time later, and does the sending.
    /// </summary>
    public void StopRecordAudio()
    {
        Microphone.End(null);
        var npc = Active;
        if (npc is not null) Info(npc.characterName + " has stopped listening", LogCategory.Character);
        else Error("No active NPC found", LogCategory.Character);
    }

    /// <summary>
    /// A reply chunk (44-byte WAV header, then 16-bit mono PCM) as the one clip that is played, and in a text
    /// chat saved; none for anything that does not convert.
    /// </summary>
    public static AudioClip? ProcessByteAudioDataToAudioClip(ReadOnlySpan<byte> byteAudio, string stringSampleRate)
    {
        try
        {
            if (byteAudio.Length < WavHeaderBytes + 1) return null;
            if ((byteAudio.Length - WavHeaderBytes) % 2 != 0) return null;
            var samples = PcmWav.DecodePcm16(byteAudio[WavHeaderBytes..]);
            int rate = int.Parse(stringSampleRate, NumberStyles.None, CultureInfo.InvariantCulture);
            var clip = AudioClip.Create("Audio Response", samples.Length, 1, rate);
            clip.SetData(samples, 0);
            return clip;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            return null;
        }
    }

    public static float[] Convert16BitByteArrayToFloatAudioClipData(byte[] source) => PcmWav.DecodePcm16(source);
}
