using System.Collections;
using System.Globalization;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;
using Orbisvale.Scripts.UI;
using Service;

namespace Orbisvale.Scripts;

/// <summary>
/// A character's side of a text conversation: shows the user's message, asks the client for the reply a
/// second later, waits for the whole reply stream, then types its chunks out one by one while the
/// typing line shows. The response list is the lock shared with the client's reading task.
/// </summary>
public class QuorinTextNpc : Behaviour, IQuorinNpc
{
    public const float DelayPerCharacter = 0.08f;
    public const int AUDIO_SAMPLE_RATE = 44100;

    /// <summary>Editor data. Left empty in templates: the configured key is used then.</summary>
    public string apiKey = "";
    public string sessionID = "-1";
    public string characterId = "";
    public NpcState thisNpcState;
    internal string _testMessage = "";
    public bool isActionActive;
    public ActionConfig actionConfig = new();
    internal List<GetResponseResponse> _getResponseResponses = [];
    private bool _finishedResponseStream;
    public event EventHandler? Typing;
    public event EventHandler? FinishedTyping;
    public string? contactName;
    public int recordingFrequency = AUDIO_SAMPLE_RATE;
    // Never copied with a template: each controller talks through its own client and channel.
    [NonSerialized] internal IAIService? _service;
    public List<ResponseAudio> ResponseAudios = [];
    // Messages waiting out their second before they go to the service.
    private readonly List<TextExchange> _waiting = [];
    // Chunks still to be typed out, of every reply that has arrived, in order: one reply at a time.
    private readonly Queue<DelayMessage> _toType = new();
    private bool _typing;

    public List<GetResponseResponse> GetResponseResponses => _getResponseResponses;

    public string SessionID
    {
        get
        {
            lock (_getResponseResponses)
                return sessionID;
        }
        set
        {
            lock (_getResponseResponses)
                sessionID = value;
        }
    }

    public bool FinishedResponseStream
    {
        get
        {
            lock (_getResponseResponses)
                return _finishedResponseStream;
        }
        set
        {
            lock (_getResponseResponses)
                _finishedResponseStream = value;
        }
    }

    protected override void Start()
    {
        thisNpcState = NpcState.Waiting;
        // The response list exists from construction: it is the hand-over lock, and swapping it here
        // could split the lock between a reading task and the per-frame check.
        if (_service is null)
        {
            var key = string.IsNullOrEmpty(apiKey) ? ConversationEndpoint.ApiKey : apiKey;
            _service = new QuorinAIService(this, key);
        }

        contactName = DataManager.instance?.GetNameByQuorinID(characterId);
    }

    protected override void Update()
    {
        var reply = TakeFinishedReply();
        if (reply is not null)
            ProcessResponse(reply);
    }

    /// <summary>
    /// The per-frame check: when the stream has ended and something arrived, takes the whole list and
    /// empties it, in one step under the hand-over lock.
    /// </summary>
    internal List<GetResponseResponse>? TakeFinishedReply()
    {
        lock (_getResponseResponses)
        {
            if (_getResponseResponses.Count == 0 || !_finishedResponseStream)
                return null;
            List<GetResponseResponse> reply = [.. _getResponseResponses];
            _getResponseResponses.Clear();
            return reply;
        }
    }

    protected override void OnDestroy()
    {
        Typing = null;
        FinishedTyping = null;
    }

    public void CreateResponse(string message) => CreateResponse(message, 0);

    /// <summary>Sends one message; <paramref name="pointsSpent"/> is what the caller charged for it, given back if it fails.</summary>
    public void CreateResponse(string message, int pointsSpent)
    {
        // Only spaces would make an empty bubble: there is nothing to send.
        if (string.IsNullOrWhiteSpace(message))
            return;

        var exchange = new TextExchange(message, pointsSpent);
        if (ChatManager.Instance?.AddMyMessage(message, 1.0f) is { } bubble)
        {
            exchange.Bubble = bubble;
            exchange.Stored = bubble.Message;
        }
        _waiting.Add(exchange);
        StartRoutine(CallActionAfterDelay(1.0f, () => Send(exchange)));
    }

    /// <summary>Sends an undelivered message again, charging what it cost the first time.</summary>
    public void Retry(DataManager.MessageData stored, ChatBox? bubble)
    {
        if (!stored.Undelivered)
            return;
        int cost = InteractionsCostManager.Instance?.TextMessageCost ?? 0;
        var profile = UserDataManager.Instance;
        if (profile is not null && !profile.CheckEnoughPoints(cost))
            return;
        profile?.ModifyCurrentPoints(-cost);
        stored.Undelivered = false;
        DataManager.instance?.SaveData();
        bubble?.ShowSending();
        Send(new TextExchange(stored.MessageContent, cost) { Stored = stored, Bubble = bubble });
    }

    private void Send(TextExchange exchange)
    {
        _waiting.Remove(exchange);
        if (exchange.Sent)
            return;
        exchange.Sent = true;
        _ = RunExchange(exchange);
    }

    private async Task RunExchange(TextExchange exchange)
    {
        try
        {
            // The values the fields hold when the delay ends, not when the message was typed.
            await _service!.GetResponseForMessage(exchange.Message, isActionActive, characterId, actionConfig, recordingFrequency, SessionID);
        }
        catch (Exception e)
        {
            ExchangeFailed(exchange, e);
            return;
        }
        ConversationStatus.Report(true);
        // A reply that arrives while the chat is closed is not typed out to nobody: it is stored and the
        // contact's row shows it as unread.
        if (IsAlive(this) && !SceneObject.ActiveInHierarchy && TakeFinishedReply() is { } reply)
            StoreUnseen(reply.Select(r => r.AudioResponse?.TextData ?? ""));
    }

    private void ExchangeFailed(TextExchange exchange, Exception error)
    {
        EngineLog.Warning($"{contactName ?? characterId}: a message was not delivered ({Describe(error)})");
        ConversationStatus.Report(false);
        if (exchange.PointsSpent > 0 && UserDataManager.Instance is { } profile)
        {
            // Nothing of the reply was shown: the message cost nothing.
            profile.ModifyCurrentPoints(exchange.PointsSpent);
            exchange.PointsSpent = 0;
        }
        if (exchange.Stored is { } stored)
        {
            stored.Undelivered = true;
            DataManager.instance?.SaveData();
        }
        var bubble = exchange.LiveBubble;
        if (bubble is not null && exchange.Stored is { } message)
            bubble.ShowUndelivered(() => NPCTextManager.instance?.CURRENT_NPC?.Retry(message, bubble));
    }

    private static string Describe(Exception e) => e switch
    {
        Grpc.Core.RpcException rpc => $"{rpc.StatusCode}: {rpc.Status.Detail}",
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    protected override void OnDisable()
    {
        // Leaving the chat must not lose what the user sent nor what the character already said.
        foreach (var exchange in _waiting.ToList())
            Send(exchange);
        if (_typing)
        {
            _typing = false;
            var rest = _toType.Select(m => m.Message).ToList();
            _toType.Clear();
            StoreUnseen(rest);
            FinishedTyping?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>Stores reply chunks the user has not seen under this character's contact and marks them unread.</summary>
    private void StoreUnseen(IEnumerable<string> chunks)
    {
        var store = DataManager.instance;
        var name = contactName ?? store?.GetNameByQuorinID(characterId);
        if (store is null || name is null)
            return;
        int count = 0;
        foreach (var chunk in chunks)
        {
            if (chunk.Length == 0)
                continue;
            store.AddTextMessageTo(name, chunk, ChatClock.Now, fromPlayer: false);
            AnalyticsManager.TextReceivedEvent();
            count++;
        }
        if (count > 0)
            FindFirstObjectByType<ContactsList>(includeInactive: true)?.MessagesArrived(name, count);
    }

    public void SendTestMessage() => CreateResponse(_testMessage);

    public float GetDelay(int charactersLength) => charactersLength * DelayPerCharacter;

    public void ProcessResponseAudio(GetResponseResponse response)
    {
        var audio = response.AudioResponse;
        var clip = _service!.ProcessByteAudioDataToAudioClip(audio.AudioData.ToByteArray(),
            (audio.AudioConfig?.SampleRateHertz ?? 0).ToString(CultureInfo.InvariantCulture));
        ResponseAudios.Add(new ResponseAudio(clip, audio.TextData ?? ""));
    }

    /// <summary>
    /// Cuts a finished reply into its chunks and types them out; a reply that comes while another is being
    /// typed waits for it, so that the two never interleave.
    /// </summary>
    internal void ProcessResponse(IReadOnlyList<GetResponseResponse> responses)
    {
        foreach (var response in responses)
        {
            var text = response.AudioResponse?.TextData ?? "";
            _toType.Enqueue(new DelayMessage(text, GetDelay(text.Length)));
        }

        if (!_typing)
            StartRoutine(ProcessMessages());
    }

    private IEnumerator CallActionAfterDelay(float delay, Action action)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    private IEnumerator ProcessMessages()
    {
        _typing = true;
        Typing?.Invoke(this, EventArgs.Empty);
        while (_toType.Count > 0)
        {
            var delayMessage = _toType.Peek();
            // An empty chunk adds no pause and no bubble.
            if (delayMessage.Delay > 0)
                yield return Wait.Seconds(delayMessage.Delay);
            // Taken off only once shown: a chat left during the pause stores it instead.
            _toType.Dequeue();
            if (delayMessage.Message.Length > 0)
                ChatManager.Instance?.AddOtherMessage(delayMessage.Message, -1);
        }

        _typing = false;
        FinishedTyping?.Invoke(this, EventArgs.Empty);
    }

    public sealed class ResponseAudio(AudioClip audioClip, string audioTranscript)
    {
        public AudioClip audioClip = audioClip;
        public string audioTranscript = audioTranscript;
    }
}
