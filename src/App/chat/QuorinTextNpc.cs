using System.Collections;
using System.Globalization;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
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
        // The voice side of the same character: in a text chat its replies are saved, not spoken.
        GetComponent<Quorin.Scripts.QuorinNPC>()?.SetTextChatTrue();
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

    public void CreateResponse(string message)
    {
        if (string.IsNullOrEmpty(message))
            return;

        ChatManager.Instance?.AddMyMessage(message, 1.0f);
        StartRoutine(CallActionAfterDelay(1.0f, () =>
        {
            // The values the fields hold when the delay ends, not when the message was typed.
            _ = _service!.GetResponseForMessage(message, isActionActive, characterId, actionConfig, recordingFrequency, SessionID);
        }));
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

    /// <summary>Cuts a finished reply into its chunks and starts typing them out.</summary>
    internal void ProcessResponse(IReadOnlyList<GetResponseResponse> responses)
    {
        var delayMessages = new List<DelayMessage>(responses.Count);
        foreach (var response in responses)
        {
            var text = response.AudioResponse?.TextData ?? "";
            delayMessages.Add(new DelayMessage(text, GetDelay(text.Length)));
        }

        StartRoutine(ProcessMessages(delayMessages));
    }

    private IEnumerator CallActionAfterDelay(float delay, Action action)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    private IEnumerator ProcessMessages(List<DelayMessage> delayMessages)
    {
        Typing?.Invoke(this, EventArgs.Empty);
        foreach (var delayMessage in delayMessages)
        {
            // An empty chunk adds no pause and no bubble.
            if (delayMessage.Delay > 0)
                yield return Wait.Seconds(delayMessage.Delay);
            if (delayMessage.Message.Length > 0)
                ChatManager.Instance?.AddOtherMessage(delayMessage.Message, -1);
        }

        FinishedTyping?.Invoke(this, EventArgs.Empty);
    }

    public sealed class ResponseAudio(AudioClip audioClip, string audioTranscript)
    {
        public AudioClip audioClip = audioClip;
        public string audioTranscript = audioTranscript;
    }
}
