using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Grpc.Net.Client;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts;
using Quorin.Scripts.Utils;
using Service;
using static Quorin.Scripts.Utils.Logger;

namespace Quorin.Scripts;

/// <summary>
/// A character that speaks: its own channel and session, push-to-talk, and the reply side. The voice client
/// queues the service's messages here; one is turned into a clip entry every 10 ms and a routine plays the
/// entries in order. In text-chat mode nothing is played aloud: a reply to a voice message is collected and
/// saved as one locked voice message.
/// </summary>
public class QuorinNPC : Behaviour
{
    public const int RECORDING_FREQUENCY = 44100;
    public const int RECORDING_LENGTH = 30;
    public const int AUDIO_SAMPLE_RATE = 44100;
    public const string Talk = "Talk";
    /// <summary>An audio message shorter than this is a WAV header at most: no clip, only the frames it carries.</summary>
    public const int SmallestClipBytes = 47;

    /// <summary>The service's streaming endpoint: the same setting as the text client's.</summary>
    public static string GRPC_API_ENDPOINT => ConversationEndpoint.Address;

    public string characterName = "";
    public string characterID = "";
    private volatile string? _sessionID = "-1";
    public bool isCharacterActive;
    [NonSerialized] private List<ResponseAudio> _responseAudios = new();
    [NonSerialized] private ConcurrentQueue<GetResponseResponse> _getResponseResponses = new();
    internal ActionConfig? _actionConfig;
    internal bool _isActionActive;
    internal bool _isLipSyncActive;
    internal FaceModel _faceModel;
    private AudioSource? _audioSource;
    public QuorinActionsHandler? actionsHandler;
    public QuorinLipSync? lipSyncHandler;
    private Animator? _characterAnimator;
    private QuorinChatUIHandler? _chatUIHandler;
    private QuorinCrosshairHandler? _quorinCrosshairHandler;
    private bool _animationPlaying;
    private bool _isCharacterTalking;
    [NonSerialized] private GrpcChannel? _channel;
    [NonSerialized] private QuorinService.QuorinServiceClient? _client;
    private QuorinGRPCAPI? _grpcAPI;
    private InputField? _currentInputField;
    private bool _playingStopLoop;
    private bool _talkKeyHeld;
    private bool _started;
    public bool textChat;
    /// <summary>A text chat's reply, gathered chunk by chunk until it ends and is saved.</summary>
    [NonSerialized] public CollectedReply collectedReply = new();
    private volatile bool _canSendAudio;
    private RoutineHandle? _playback;
    // A reply cut off by the user: its remaining chunks, still on the wire, are dropped up to its end.
    private bool _replyOpen, _droppingReply;
    private float? _startUpFailedAt;

    /// <summary>How long a character whose start-up failed (the service down) waits before it tries again.</summary>
    public const float StartUpRetrySeconds = 3f;

    /// <summary>Written by the voice client's reading task: one reference assignment.</summary>
    public string? sessionID
    {
        get => _sessionID;
        set => _sessionID = value;
    }

    public ConcurrentQueue<GetResponseResponse> GetResponseResponses => _getResponseResponses;

    public IReadOnlyList<ResponseAudio> ResponseAudios => _responseAudios;

    public bool TEXTCHAT => textChat;

    public bool canSendAudio
    {
        get => _canSendAudio;
        set => _canSendAudio = value;
    }

    /// <summary>How many reply clips have started playing aloud so far: an action waits for its line to begin.</summary>
    public int LinesStarted { get; private set; }

    /// <summary>True while a reply clip plays aloud (the body's "Talk" animation follows it).</summary>
    public bool IsTalking => _animationPlaying;

    /// <summary>Why the character has no session yet (the service could not be reached), in words; null once it has one.</summary>
    public string? StartUpProblem { get; private set; }

    /// <summary>The task of the recording in progress, for callers that watch it.</summary>
    public Task? ListeningTask { get; private set; }

    internal QuorinService.QuorinServiceClient? Client => _client;

    protected override void Awake()
    {
        Info("Initializing QuorinNPC component for character: " + characterName, LogCategory.Character);
        _chatUIHandler = FindFirstObjectByType<QuorinChatUIHandler>(includeInactive: true);
        _quorinCrosshairHandler = FindFirstObjectByType<QuorinCrosshairHandler>(includeInactive: true);
        _audioSource = GetComponent<AudioSource>();
        _characterAnimator = GetComponent<Animator>();
        // Actions and lip sync are optional components. The flags set here go out with each voice
        // or text request, so a character without the component asks for neither.
        if (GetComponent<QuorinActionsHandler>() is { } actions)
        {
            _isActionActive = true;
            actionsHandler = actions;
            _actionConfig = actions.ActionConfig;
        }
        if (GetComponent<QuorinLipSync>() is { } lipSync)
        {
            _isLipSyncActive = true;
            lipSyncHandler = lipSync;
            _faceModel = lipSync.faceModelType;
        }
        Info("QuorinNPC component initialized", LogCategory.Character);
    }

    // Deactivation ends routines for good (a text chat closing hides its character): they start again here.
    protected override void OnEnable()
    {
        if (!_started) return;
        _playback = StartRoutine(PlayAudioInOrder());
        Repeat(ProcessResponse, 0f, 0.01f);
        StartRoutine(WatchInputFields());
    }

    protected override void Start()
    {
        _grpcAPI = QuorinGRPCAPI.Instance;
        _started = true;
        OnEnable();
        StartUpTask = StartUp();
    }

    /// <summary>The start-up (channel, session, becoming active), for callers that wait for it.</summary>
    public Task? StartUpTask { get; private set; }

    private async Task StartUp()
    {
        try
        {
            _channel = ConversationEndpoint.CreateChannel();
            _client = new QuorinService.QuorinServiceClient(_channel);
            var session = await QuorinGRPCAPI.InitializeSessionIDAsync(characterName, _client, characterID, sessionID ?? "-1");
            if (string.IsNullOrEmpty(session))
            {
                StartUpFailed("the conversation service did not open a session");
                return;
            }
            sessionID = session;
            StartUpProblem = null;
            _startUpFailedAt = null;
            var manager = FindFirstObjectByType<QuorinNPCManager>() ?? throw new InvalidOperationException("no QuorinNPCManager in the scene");
            // A text character whose chat was closed meanwhile does not take the voice over.
            if (!textChat || SceneObject.ActiveInHierarchy) manager.ChangeActiveNPC(this);
            canSendAudio = false;
        }
        catch (Grpc.Core.RpcException e)
        {
            // The service down is a state the chat shows, not a fault to dump a stack for.
            Error(characterName + ": no voice session, the conversation service cannot be reached (" + e.StatusCode + ": " + e.Status.Detail + ")", LogCategory.Character);
            StartUpFailed(e.StatusCode == Grpc.Core.StatusCode.Unauthenticated || e.StatusCode == Grpc.Core.StatusCode.PermissionDenied
                ? "the conversation service refused the app's key"
                : "the conversation service cannot be reached");
        }
        catch (Exception e)
        {
            Exception(e, LogCategory.Character);
            StartUpFailed(e.Message);
        }
    }

    // The service may come back: a character that could not start tries again a little later, for as long as it is shown.
    private void StartUpFailed(string problem)
    {
        sessionID = "-1";
        StartUpProblem = problem;
        _startUpFailedAt = GameTime.UnscaledTime;
    }

    private void RetryStartUpWhenDue()
    {
        if (_startUpFailedAt is not { } failedAt || textChat || GameTime.UnscaledTime - failedAt < StartUpRetrySeconds) return;
        if (StartUpTask is { IsCompleted: false }) return;
        _startUpFailedAt = null;
        _channel?.Dispose();
        _channel = null;
        _client = null;
        StartUpTask = StartUp();
    }

    /// <summary>
    /// Disposing the channel also cancels the calls still running on it.
    /// </summary>
    protected override void OnDestroy()
    {
        _channel?.Dispose();
        _channel = null;
    }

    protected override void OnApplicationQuit() => _playingStopLoop = true;

    public void SetTextChatTrue() => textChat = true;

    public void StartListening()
    {
        // Talking over a spoken reply cuts it off: the user has the word. (A text chat's voice reply is being
        // collected into a paid voice message, and is kept.)
        if (!textChat) StopReply();
        if (_grpcAPI is null || _client is null || (StartUpProblem is not null && !textChat))
        {
            Error(characterName + " cannot listen yet: no connection to the conversation service", LogCategory.Character);
            // The call says why at the press, not after the release.
            var refused = Task.FromException(new InvalidOperationException(StartUpProblem ?? "not connected to the conversation service yet"));
            // Callers that wait see why; left unread it must not surface later as an unobserved failure.
            _ = refused.Exception;
            ListeningTask = refused;
            return;
        }
        ListeningTask = Listen();
    }

    /// <summary>True from a reply's first chunk until it has been played out (or cut off).</summary>
    public bool IsReplying => _isCharacterTalking || _responseAudios.Count > 0 || _replyOpen;

    /// <summary>
    /// Stops the reply: what plays is cut off, what is queued and the rest still on its way are dropped, the
    /// mouth closes. Nothing happens when no reply is under way.
    /// </summary>
    public void StopReply()
    {
        if (!IsReplying && _getResponseResponses.IsEmpty) return;
        bool endArrived = false;
        while (_getResponseResponses.TryDequeue(out var pending))
            if (pending.AudioResponse is null) endArrived = true;
        _droppingReply = _replyOpen && !endArrived;
        _replyOpen = false;
        _responseAudios.Clear();
        if (textChat) collectedReply.Clear();
        if (_playback is not null) StopRoutine(_playback);
        _playback = null;
        if (_audioSource is not null)
        {
            _audioSource.Stop();
            _audioSource.Clip = null;
        }
        _isCharacterTalking = false;
        if (IsAlive(lipSyncHandler))
        {
            lipSyncHandler.isCharacterTalking = false;
            while (lipSyncHandler.faceDataList.TryDequeue(out _)) { }
        }
        if (IsAlive(_chatUIHandler)) _chatUIHandler.IsCharacterTalking = false;
        if (SceneObject.ActiveInHierarchy && _started) _playback = StartRoutine(PlayAudioInOrder());
        Info(characterName + ": reply stopped", LogCategory.Character);
    }

    private async Task Listen()
    {
        try
        {
            await _grpcAPI!.StartRecordAudio(_client!, _isActionActive, _isLipSyncActive, RECORDING_FREQUENCY, RECORDING_LENGTH,
                characterID, _actionConfig, _faceModel);
        }
        catch (Exception e)
        {
            Error((object)e.Message, LogCategory.Character);
            // Rethrown so that ListeningTask faults for whoever watches it; StartListening does
            // not await the task, so the log line above is what other callers get.
            throw;
        }
    }

    public void StopListening() => _grpcAPI?.StopRecordAudio();

    protected override void Update()
    {
        if (!Input.GetKey(KeyCode.T)) _talkKeyHeld = false;
        if (isCharacterActive)
        {
            HandleKeyboardText();
            // In a text chat T goes through the record button, which spends the recording's cost.
            if (isCharacterActive && !textChat && (_currentInputField is null || !_currentInputField.IsFocused)) HandlePushToTalk();
        }
        HandleSceneKeys();
        SetTalkingAnimation();
        RetryStartUpWhenDue();
    }

    private void HandleKeyboardText()
    {
        var field = _currentInputField;
        if (field is null || !IsAlive(field) || !field.IsFocused) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            HandleInputSubmission(field.text);
            field.text = "";
            field.DeactivateInputField();
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            field.text = "";
            field.DeactivateInputField();
        }
    }

    private void HandlePushToTalk()
    {
        // A held key repeats: only its first press starts a recording, or each repeat would start another.
        if (Input.GetKeyDown(KeyCode.T) && !_talkKeyHeld)
        {
            _talkKeyHeld = true;
            // Must come before StartListening, which passes _actionConfig on at once.
            RefreshActionConfig();
            StartListening();
        }
        else if (Input.GetKeyUp(KeyCode.T))
        {
            _talkKeyHeld = false;
            _grpcAPI?.StopRecordAudio();
        }
    }

    /// <summary>What the player looks at goes with the next request.</summary>
    public void RefreshActionConfig()
    {
        if (_actionConfig is not null && IsAlive(_quorinCrosshairHandler))
            _actionConfig.CurrentAttentionObject = _quorinCrosshairHandler.FindPlayerReferenceObject();
    }

    /// <summary>
    /// Works whether or not the character is active. Both shortcuts need Equals held as well; with
    /// R, Escape and Equals all down, the reload wins.
    /// </summary>
    private static void HandleSceneKeys()
    {
        if (Input.GetKey(KeyCode.R) && Input.GetKey(KeyCode.Equals))
            SceneManager.LoadScene(SceneManager.GetActiveScene().Name, LoadSceneMode.Single);
        else if (Input.GetKey(KeyCode.Escape) && Input.GetKey(KeyCode.Equals))
            AppLifetime.Quit();
    }

    /// <summary>
    /// Acts only when the two flags differ, so the animator is written once per change and not
    /// every frame.
    /// </summary>
    private void SetTalkingAnimation()
    {
        if (_isCharacterTalking && !_animationPlaying)
        {
            _characterAnimator?.SetBool(Talk, true);
            _animationPlaying = true;
        }
        else if (!_isCharacterTalking && _animationPlaying)
        {
            _characterAnimator?.SetBool(Talk, false);
            _animationPlaying = false;
        }
    }

    public void HandleInputSubmission(string input)
    {
        if (textChat) return;
        DebugLog("Sending user text to the server...", LogCategory.Character);
        if (IsAlive(_chatUIHandler)) _chatUIHandler.SendPlayerText(input);
        // The task can be dropped because Send catches and logs its own exceptions.
        _ = Send(input);
        if (_currentInputField is not null && IsAlive(_currentInputField)) _currentInputField.text = "";
    }

    private async Task Send(string input)
    {
        try
        {
            await QuorinGRPCAPI.Instance!.SendTextData(_client!, input, characterID, _isActionActive, _isLipSyncActive, _actionConfig, _faceModel);
        }
        catch (Exception e)
        {
            Error((object)e.Message, LogCategory.Character);
        }
    }

    /// <summary>
    /// Looks each frame for the first active, interactable field and moves the submit listener to
    /// it. When none is found the last field is kept, and an unchanged field is not subscribed
    /// again, even after the routine restarts.
    /// </summary>
    private IEnumerator WatchInputFields()
    {
        while (true)
        {
            InputField? found = null;
            foreach (var field in FindObjectsByType<InputField>())
                if (field.SceneObject.ActiveInHierarchy && field.Interactable) { found = field; break; }
            if (found is not null && found != _currentInputField)
            {
                _currentInputField?.onSubmit.RemoveListener(HandleInputSubmission);
                _currentInputField = found;
                found.onSubmit.AddListener(HandleInputSubmission);
            }
            yield return null;
        }
    }

    /// <summary>One inbound message per call: a clip entry, or the end of a reply.</summary>
    internal void ProcessResponse()
    {
        if (!isCharacterActive || !_getResponseResponses.TryDequeue(out var response)) return;
        if (_droppingReply)
        {
            if (response.AudioResponse is null) _droppingReply = false;
            return;
        }
        _replyOpen = response.AudioResponse is not null;
        if (response.AudioResponse is { } audio)
        {
            if (audio.AudioData.Length < SmallestClipBytes) return;
            Info("Clip Size: " + audio.AudioData.Length, LogCategory.LipSync);
            // The chunk becomes one clip: played as it is, its frames bound to it, and in a text chat gathered
            // into the reply that is saved.
            var clip = QuorinGRPCAPI.ProcessByteAudioDataToAudioClip(audio.AudioData.Span,
                (audio.AudioConfig?.SampleRateHertz ?? 0).ToString(CultureInfo.InvariantCulture));
            if (textChat && clip is not null) collectedReply.Add(clip);
            if (IsAlive(lipSyncHandler)) lipSyncHandler.BindClip(response, clip);
            _responseAudios.Add(new ResponseAudio { AudioClip = clip, AudioTranscript = audio.TextData, isFinal = false });
            return;
        }
        if (!collectedReply.IsEmpty && textChat && canSendAudio)
        {
            SavWav.Save(characterName, collectedReply.Take());
            canSendAudio = false;
        }
        _responseAudios.Add(new ResponseAudio { isFinal = true });
    }

    private IEnumerator PlayAudioInOrder()
    {
        while (!_playingStopLoop)
        {
            if (_responseAudios.Count == 0)
            {
                yield return null;
                continue;
            }
            var entry = _responseAudios[0];
            if (entry.isFinal || entry.AudioClip is null)
            {
                _responseAudios.RemoveAt(0);
                continue;
            }
            if (_audioSource is not null) _audioSource.Clip = entry.AudioClip;
            if (!textChat)
            {
                _audioSource?.Play();
                _isCharacterTalking = true;
                LinesStarted++;
            }
            if (IsAlive(lipSyncHandler)) lipSyncHandler.isCharacterTalking = true;
            if (IsAlive(_chatUIHandler)) _chatUIHandler.IsCharacterTalking = true;
            var transcript = entry.AudioTranscript?.Trim() ?? "";
            if (transcript.Length > 0 && !textChat && IsAlive(_chatUIHandler)) _chatUIHandler.SendCharacterText(characterName, transcript);
            yield return Wait.Seconds(entry.AudioClip.Length);
            // The device plays a little behind the game clock: stopping at the clip's length in game time cut
            // off its last few milliseconds. Wait until it has been heard (bounded, for a stalled device).
            float heardBy = GameTime.UnscaledTime + 0.5f;
            while (!textChat && _audioSource is not null && _audioSource.IsPlaying && GameTime.UnscaledTime < heardBy) yield return null;
            if (_audioSource is not null)
            {
                _audioSource.Stop();
                _audioSource.Clip = null;
            }
            if (IsAlive(_chatUIHandler)) _chatUIHandler.IsCharacterTalking = false;
            _isCharacterTalking = false;
            if (_responseAudios.Count > 0) _responseAudios.RemoveAt(0);
        }
    }

    /// <summary>One playback entry: a reply chunk's clip and text, or the end-of-reply marker.</summary>
    public sealed class ResponseAudio
    {
        /// <summary>
        /// Null in an end-of-reply marker, and in a chunk that yielded no clip.
        /// </summary>
        public AudioClip? AudioClip;
        public string? AudioTranscript;
        public bool isFinal;
    }
}
