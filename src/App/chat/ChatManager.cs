using System.Globalization;
using System.Collections;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The conversation screen: a scrolling column of bubbles taken from the pool by tag and given back when
/// the chat closes. Text bubbles it adds are stored and reported; a stored conversation is rebuilt when a
/// contact opens. Voice bubbles are queued so that they appear one by one.
/// </summary>
public class ChatManager : Behaviour
{
    private static ChatManager? _instance;

    static ChatManager() => EngineLoop.EngineReset += () => _instance = null;

    public static ChatManager? Instance => IsAlive(_instance) ? _instance : null;

    internal RectTransform? _chatContainer;
    internal string _testMessage = "";
    internal ScrollRect? _scrollRect;
    internal RectTransform? _viewport;
    internal RectTransform? _contactsScreen;
    internal Button? _backButton;
    internal string _chatBoxMeTag = "ChatBoxMe";
    internal string _chatBoxOtherTag = "ChatBoxOther";
    internal string _audioBoxMeTag = "AudioBoxMe";
    internal string _audioBoxOtherTag = "AudioBoxOther";
    internal bool _forceScroll;
    public List<SceneObject> messagesListOther = [];
    public List<SceneObject> messagesListMe = [];
    public List<SceneObject> audioListOther = [];
    public List<SceneObject> audioListMe = [];
    public SceneObject? quorinUI;
    internal Button? _backformVCButton;
    public List<string> queuedAudioIds = [];
    public bool runningTicker;
    public SceneObject? RecordingUI;
    public Transform? CancelRecordingPosition;
    public SceneObject? stopRecordingUI;
    public Text? recordingDuration;
    public Sequence? viewportSequence;

    public SceneObject? RECORDING_UI => RecordingUI;

    public Transform? CANCEL_POSITION => CancelRecordingPosition;

    public SceneObject? STOP_RECORDING_UI => stopRecordingUI;

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(SceneObject);
            return;
        }

        _instance = this;
        _backButton?.onClick.AddListener(BackToContacts);
        _backformVCButton?.onClick.AddListener(() => VideoCallUI(false));
    }

    protected override void Start()
    {
        if (IsAlive(quorinUI))
            quorinUI.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    // After every component has run: at most one scroll a frame, however many bubbles came.
    protected override void LateUpdate()
    {
        if (!_forceScroll)
            return;
        _forceScroll = false;
        StartRoutine(ScrollToBottom());
    }

    private IEnumerator ScrollToBottom()
    {
        yield return Wait.NextFrame;
        yield return Wait.EndOfFrame; // the layout has placed the new bubbles by now
        if (IsAlive(_scrollRect))
            _scrollRect.NormalizedPosition = Vector2.Zero;
    }

    private void BackToContacts()
    {
        StartRoutine(ScreenChangeAnimation(1));
        NPCTextManager.instance?.DeactivateNPC(DataManager.instance?.GetCurrentQuorinID());
        ClearMessages();
    }

    public void AddMyMessage(string message, float delayToMarkAsRead) =>
        AddTextMessage(message, delayToMarkAsRead, fromPlayer: true);

    public void AddOtherMessage(string message, float delayToMarkAsRead) =>
        AddTextMessage(message, delayToMarkAsRead, fromPlayer: false);

    private void AddTextMessage(string message, float delayToMarkAsRead, bool fromPlayer)
    {
        var bubble = Spawn(fromPlayer ? _chatBoxMeTag : _chatBoxOtherTag);
        bubble?.GetComponent<ChatBox>()?.SetText(message, delayToMarkAsRead);
        DataManager.instance?.ModifyCurrentCharacterData(message, ChatClock.Now, false, false, false, null, null, null,
            fromPlayer, false);
        if (bubble is not null)
            (fromPlayer ? messagesListMe : messagesListOther).Add(bubble);
        _forceScroll = true;
        if (fromPlayer)
            AnalyticsManager.TextSentEvent();
        else
            AnalyticsManager.TextReceivedEvent();
    }

    public void AddLastMessage(string message, DateTime date)
    {
        var bubble = Spawn(_chatBoxOtherTag);
        if (bubble is not null)
        {
            bubble.GetComponent<ChatBox>()?.SetLastText(message, date);
            messagesListOther.Add(bubble);
        }

        _forceScroll = true;
    }

    public void AddMyAudioMessage(string audioID, float duration)
    {
        QueueAudio(audioID);
        AnalyticsManager.AudioSentEvent(duration);
    }

    public void AddOtherAudioMessage(string audioID, float duration)
    {
        QueueAudio(audioID);
        AnalyticsManager.AudioReceivedEvent(duration);
    }

    private void QueueAudio(string audioID)
    {
        queuedAudioIds.Add(audioID);
        if (!runningTicker)
            StartRoutine(DelayedMessageCreation());
    }

    public void AddMyMessageTest() => AddMyMessage(_testMessage, -1);

    public void AddOtherMessageTest() => AddOtherMessage(_testMessage, -1);

    /// <summary>Shows the current contact's stored history, oldest first. Nothing is stored or reported.</summary>
    public void RecreateConversation()
    {
        var store = DataManager.instance;
        var contact = store?.GetCurrentData();
        if (store is null || contact is null)
            return;

        foreach (var message in contact.AllMessages)
        {
            var time = store.TurnStringToDateTime(message.MessageDate);
            if (message.IsAudio)
            {
                var bubble = Spawn(message.MessageFromPlayer ? _audioBoxMeTag : _audioBoxOtherTag);
                if (bubble is null)
                    continue;
                bubble.GetComponent<AudioMessage>()?.SetAudioData(message.AudioID ?? "", message.Locked, time);
                (message.MessageFromPlayer ? audioListMe : audioListOther).Add(bubble);
            }
            else if (!message.IsPicture && !message.IsVideoMessage)
            {
                var bubble = Spawn(message.MessageFromPlayer ? _chatBoxMeTag : _chatBoxOtherTag);
                if (bubble is null)
                    continue;
                bubble.GetComponent<ChatBox>()?.SetLastText(message.MessageContent ?? "", time);
                (message.MessageFromPlayer ? messagesListMe : messagesListOther).Add(bubble);
            }
        }

        _forceScroll = true;
    }

    /// <summary>Gives every bubble back to the pool, list by list, last first. Queued voice ids stay.</summary>
    public void ClearMessages()
    {
        Return(messagesListOther, _chatBoxOtherTag);
        Return(messagesListMe, _chatBoxMeTag);
        Return(audioListOther, _audioBoxOtherTag);
        Return(audioListMe, _audioBoxMeTag);
    }

    private static void Return(List<SceneObject> bubbles, string tag)
    {
        var pool = ObjectPooler.Instance;
        for (int i = bubbles.Count - 1; i >= 0; i--)
            if (pool is not null && IsAlive(bubbles[i]))
                pool.Enqueue(tag, bubbles[i]);
        bubbles.Clear();
    }

    private SceneObject? Spawn(string tag) =>
        IsAlive(_chatContainer) ? ObjectPooler.Instance?.SpawnFromPoolToParent(_chatContainer!, tag) : null;

    public void ChangeBetweenContactAndChat(bool toChat)
    {
        if (toChat)
        {
            AnalyticsManager.ChatScreenViewedEvent();
            StartRoutine(ScreenChangeAnimation(-1));
        }
        else
        {
            StartRoutine(ScreenChangeAnimation(1));
        }
    }

    /// <summary>Shows the contacts screen over the chat unless <paramref name="direction"/> is -1.</summary>
    public IEnumerator ScreenChangeAnimation(int direction)
    {
        if (IsAlive(_contactsScreen))
            _contactsScreen.SceneObject.SetActive(direction != -1);
        yield return Wait.Seconds(0.1f);
    }

    /// <summary>Switches between the chat layout and the video-call layout.</summary>
    public void VideoCallUI(bool enterVC)
    {
        if (IsAlive(quorinUI))
            quorinUI.SetActive(enterVC);
        if (IsAlive(_contactsScreen))
            _contactsScreen.SceneObject.SetActive(!enterVC);
    }

    /// <summary>Moves the conversation viewport up by <paramref name="movement"/>, or plays the last move back.</summary>
    public void StartViewportMovement(bool goingUp, float movement, float animTime)
    {
        if (goingUp)
        {
            if (!IsAlive(_viewport))
                return;
            viewportSequence = DOTween.Sequence().SetAutoKill(false);
            var viewport = _viewport!;
            viewportSequence.Append(viewport.DOLocalMoveY(viewport.AnchoredPosition.Y + movement, animTime));
            viewportSequence.Play();
        }
        else
        {
            viewportSequence?.PlayBackwards();
        }
    }

    public void StopAllAudios()
    {
        foreach (var bubble in audioListMe)
            bubble.GetComponent<AudioMessage>()?.Stop();
        foreach (var bubble in audioListOther)
            bubble.GetComponent<AudioMessage>()?.Stop();
    }

    public void StartRecordingCount()
    {
        if (IsAlive(recordingDuration))
            recordingDuration.text = FormatDuration(0);
        StartRoutine(RecordingTime(), nameof(RecordingTime));
    }

    public void StopRecordingCount() => StopRoutine(nameof(RecordingTime));

    private IEnumerator RecordingTime()
    {
        int count = 0;
        while (true)
        {
            yield return Wait.Seconds(1f);
            count++;
            if (IsAlive(recordingDuration))
                recordingDuration.text = FormatDuration(count);
        }
    }

    /// <summary>Minutes and seconds, two digits each; whole hours are dropped.</summary>
    internal static string FormatDuration(int seconds) => TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    private IEnumerator DelayedMessageCreation()
    {
        runningTicker = true;
        yield return Wait.Seconds(0.5f);
        while (queuedAudioIds.Count > 0)
        {
            var id = queuedAudioIds[0];
            bool mine = id.StartsWith("Player", StringComparison.Ordinal);
            var bubble = Spawn(mine ? _audioBoxMeTag : _audioBoxOtherTag);
            if (bubble is not null)
            {
                bubble.GetComponent<AudioMessage>()?.SetAudioData(id, !mine, ChatClock.Now);
                (mine ? audioListMe : audioListOther).Add(bubble);
            }

            queuedAudioIds.RemoveAt(0);
            yield return Wait.Seconds(0.5f);
        }

        runningTicker = false;
        yield return Wait.NextFrame;
    }
}
