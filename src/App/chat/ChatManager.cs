using System.Globalization;
using System.Collections;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Input;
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
    public static ChatManager? Instance => SingleInstance<ChatManager>.Current;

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
    public InstantiateFormFetchable? instFromFetchable;
    public List<string> queuedAudioIds = [];
    // The clips of queued voice messages that were saved from memory: their bubbles play them as they are.
    private readonly Dictionary<string, AudioClip> _queuedClips = [];
    public bool runningTicker;
    public SceneObject? RecordingUI;
    public Transform? CancelRecordingPosition;
    public SceneObject? stopRecordingUI;
    public Text? recordingDuration;
    public Sequence? viewportSequence;
    private Vector2 _lastScreen;
    private bool _wasAtBottom = true;

    /// <summary>How long the cross-fade into and out of the video call lasts, in seconds.</summary>
    public const float CallFadeSeconds = 0.4f;

    public SceneObject? RECORDING_UI => RecordingUI;

    public Transform? CANCEL_POSITION => CancelRecordingPosition;

    public SceneObject? STOP_RECORDING_UI => stopRecordingUI;

    protected override void Awake()
    {
        if (!SingleInstance<ChatManager>.Claim(this))
        {
            Destroy(SceneObject);
            return;
        }

        _backButton?.onClick.AddListener(BackToContacts);
        _backformVCButton?.onClick.AddListener(BackFromVideoCall);
    }

    protected override void Start()
    {
        instFromFetchable ??= FindFirstObjectByType<InstantiateFormFetchable>(includeInactive: true);
        if (IsAlive(quorinUI))
            quorinUI.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SingleInstance<ChatManager>.Release(this);
    }

    // After every component has run: at most one scroll a frame, however many bubbles came.
    protected override void LateUpdate()
    {
        // A resize re-lays the column; a reader who was at the newest message stays there.
        var screen = new Vector2(Screen.Width, Screen.Height);
        if (screen != _lastScreen)
        {
            if (_wasAtBottom && _lastScreen != default)
                _forceScroll = true;
            _lastScreen = screen;
        }
        else if (IsAlive(_scrollRect))
        {
            _wasAtBottom = _scrollRect.VerticalNormalizedPosition <= 0.01f;
        }
        if (_scrollsPending == 0 && !_forceScroll)
            ShowOlderWhenNearTop();
        if (!_forceScroll)
            return;
        _forceScroll = false;
        _scrollsPending++;
        StartRoutine(ScrollToBottom());
    }

    // Older pages wait while the column is on its way to the bottom (it opens at the top).
    private int _scrollsPending;

    private IEnumerator ScrollToBottom()
    {
        try
        {
            yield return Wait.NextFrame;
            yield return Wait.EndOfFrame; // the layout has placed the new bubbles by now
            if (IsAlive(_scrollRect))
                _scrollRect!.NormalizedPosition = Vector2.Zero;
        }
        finally
        {
            _scrollsPending--;
        }
    }

    private void BackToContacts()
    {
        StartRoutine(ScreenChangeAnimation(1));
        NPCTextManager.instance?.DeactivateNPC(DataManager.instance?.GetCurrentQuorinID());
        instFromFetchable?.DisableCharacters();
        ClearMessages();
    }

    private void BackFromVideoCall()
    {
        instFromFetchable?.DisableCharacters();
        VideoCallUI(false);
    }

    /// <summary>The user gave up on a body that failed to load: a video call cannot go on without it; a text chat can.</summary>
    public void LeaveAfterFailedLoad()
    {
        if (IsAlive(quorinUI) && quorinUI.ActiveSelf) BackFromVideoCall();
    }

    /// <summary>Shows and stores the user's message; returns its bubble, which knows the stored record.</summary>
    public ChatBox? AddMyMessage(string message, float delayToMarkAsRead) =>
        AddTextMessage(message, delayToMarkAsRead, fromPlayer: true);

    public void AddOtherMessage(string message, float delayToMarkAsRead) =>
        AddTextMessage(message, delayToMarkAsRead, fromPlayer: false);

    private ChatBox? AddTextMessage(string message, float delayToMarkAsRead, bool fromPlayer)
    {
        var bubble = Spawn(fromPlayer ? _chatBoxMeTag : _chatBoxOtherTag);
        var box = bubble?.GetComponent<ChatBox>();
        box?.SetText(message, delayToMarkAsRead);
        var stored = DataManager.instance?.ModifyCurrentCharacterData(message, ChatClock.Now, false, false, false, null, null, null,
            fromPlayer, false);
        if (box is not null)
            box.Message = stored;
        if (bubble is not null)
            (fromPlayer ? messagesListMe : messagesListOther).Add(bubble);
        _forceScroll = true;
        if (fromPlayer)
            AnalyticsManager.TextSentEvent();
        else
            AnalyticsManager.TextReceivedEvent();
        return box;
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

    /// <summary>The user's new voice message; <paramref name="clip"/>, when given, is what its bubble plays (its file is not read back).</summary>
    public void AddMyAudioMessage(string audioID, float duration, AudioClip? clip = null)
    {
        QueueAudio(audioID, clip);
        AnalyticsManager.AudioSentEvent(duration);
    }

    /// <summary>A character's new voice reply; <paramref name="clip"/>, when given, is what its bubble plays.</summary>
    public void AddOtherAudioMessage(string audioID, float duration, AudioClip? clip = null)
    {
        QueueAudio(audioID, clip);
        AnalyticsManager.AudioReceivedEvent(duration);
    }

    private void QueueAudio(string audioID, AudioClip? clip)
    {
        if (clip is not null) _queuedClips[audioID] = clip;
        queuedAudioIds.Add(audioID);
        if (!runningTicker)
            StartRoutine(DelayedMessageCreation());
    }

    public void AddMyMessageTest() => AddMyMessage(_testMessage, -1);

    public void AddOtherMessageTest() => AddOtherMessage(_testMessage, -1);

    /// <summary>Bubbles built at once when a conversation opens.</summary>
    internal const int HistoryPageSize = 40;

    /// <summary>Older bubbles built per frame while the user is near the top: a few a frame keep scrolling smooth.</summary>
    internal const int OlderPerFrame = 10;

    // The open conversation's history while older messages still wait above the column: a long history
    // (tens of thousands of messages) would take seconds to build at once, and nobody sees most of it.
    private List<DataManager.MessageData>? _history;
    private int _historyWaiting;
    private SceneObject? _oldestShown;

    /// <summary>Messages of the open conversation not shown yet (they come as the user scrolls up).</summary>
    internal int HistoryWaiting => _history is null ? 0 : _historyWaiting;

    /// <summary>
    /// Shows the current contact's stored history, oldest first, below what is already there: the newest
    /// page at once, older pages as the user scrolls up to them. Nothing is stored or reported.
    /// </summary>
    public void RecreateConversation()
    {
        var store = DataManager.instance;
        var contact = store?.GetCurrentData();
        if (store is null || contact is null)
            return;

        _history = contact.AllMessages;
        _historyWaiting = contact.AllMessages.Count;
        // A voice message saved while its chat was closed is in the history now: queued, it would show twice.
        foreach (var id in queuedAudioIds.FindAll(id => contact.AllMessages.Exists(m => m.IsAudio && m.AudioID == id)))
        {
            queuedAudioIds.Remove(id);
            _queuedClips.Remove(id);
        }
        _oldestShown = null;
        ShowOlderPage(store, HistoryPageSize);
        _forceScroll = true;
    }

    /// <summary>Builds up to <paramref name="count"/> older messages above the oldest one shown.</summary>
    private void ShowOlderPage(DataManager store, int count)
    {
        var history = _history;
        if (history is null || _historyWaiting <= 0)
            return;
        int end = Math.Min(_historyWaiting, history.Count), start = end, shown = 0;
        while (start > 0 && shown < count)
        {
            var m = history[--start];
            if (m.IsAudio || (!m.IsPicture && !m.IsVideoMessage))
                shown++;
        }

        // The first page goes at the bottom; later ones just above the oldest bubble, in order.
        int insertAt = IsAlive(_oldestShown) && _oldestShown!.Transform.Parent == _chatContainer
            ? _oldestShown.Transform.GetSiblingIndex() : -1;
        bool above = insertAt >= 0;
        int meText = 0, otherText = 0, meAudio = 0, otherAudio = 0;
        var answered = AnsweredAfter(history, start, end);
        SceneObject? first = null;
        for (int i = start; i < end; i++)
        {
            var message = history[i];
            var time = store.TurnStringToDateTime(message.MessageDate);
            SceneObject? bubble;
            List<SceneObject> list;
            if (message.IsAudio)
            {
                bubble = Spawn(message.MessageFromPlayer ? _audioBoxMeTag : _audioBoxOtherTag);
                if (bubble is null)
                    continue;
                bubble.GetComponent<AudioMessage>()?.SetAudioData(message.AudioID ?? "", message.Locked, time);
                list = message.MessageFromPlayer ? audioListMe : audioListOther;
            }
            else if (!message.IsPicture && !message.IsVideoMessage)
            {
                bubble = Spawn(message.MessageFromPlayer ? _chatBoxMeTag : _chatBoxOtherTag);
                if (bubble is null)
                    continue;
                if (bubble.GetComponent<ChatBox>() is { } box)
                {
                    box.SetLastText(message.MessageContent ?? "", time);
                    box.Message = message;
                    // Answered since: it was read (the marks are not stored; the reply after it says so).
                    if (message.MessageFromPlayer && !message.Undelivered && answered[i - start])
                        box.ShowRead();
                    if (message.Undelivered && message.MessageFromPlayer)
                    {
                        var stored = message;
                        // The contact's character becomes current only after the rebuild: look it up on the tap.
                        box.ShowUndelivered(() => NPCTextManager.instance?.CURRENT_NPC?.Retry(stored, box));
                    }
                }
                list = message.MessageFromPlayer ? messagesListMe : messagesListOther;
            }
            else
            {
                continue;
            }
            first ??= bubble;
            if (!above)
            {
                list.Add(bubble);
                continue;
            }
            bubble.Transform.SetSiblingIndex(insertAt++);
            // Older bubbles go before the ones of their kind already shown, keeping conversation order.
            ref int at = ref list == messagesListMe ? ref meText : ref list == messagesListOther ? ref otherText
                : ref list == audioListMe ? ref meAudio : ref otherAudio;
            list.Insert(at++, bubble);
        }
        _historyWaiting = start;
        if (first is not null)
            _oldestShown = first;
    }

    // For each message of history[start..end): whether a message of the character's comes after it.
    private static bool[] AnsweredAfter(List<DataManager.MessageData> history, int start, int end)
    {
        var answered = new bool[Math.Max(0, end - start)];
        bool seen = false;
        for (int j = end; j < history.Count && !seen; j++)
            seen = !history[j].MessageFromPlayer;
        for (int k = end - 1; k >= start; k--)
        {
            answered[k - start] = seen;
            seen |= !history[k].MessageFromPlayer;
        }
        return answered;
    }

    /// <summary>
    /// Near the top of the column, older messages are built above it, a few each frame; the view is moved
    /// by the height that was added, so what the user reads stays where it is.
    /// </summary>
    private void ShowOlderWhenNearTop()
    {
        if (HistoryWaiting <= 0 || DataManager.instance is not { } store || !IsAlive(_scrollRect) || !IsAlive(_chatContainer)
            || !_scrollRect!.IsActiveAndEnabled || (_scrollRect.Viewport ?? _scrollRect.RectTransform) is not { } view)
            return;
        float viewHeight = view.Rect.Height, contentHeight = _chatContainer!.Rect.Height;
        float above = (contentHeight - viewHeight) * (1 - _scrollRect.VerticalNormalizedPosition);
        if (contentHeight > viewHeight && above > viewHeight)
            return;
        var anchor = IsAlive(_oldestShown) ? _oldestShown!.Transform as RectTransform : null;
        float before = anchor?.AnchoredPosition.Y ?? 0;
        ShowOlderPage(store, OlderPerFrame);
        if (anchor is null)
            return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_chatContainer);
        _scrollRect.ShiftContent(new Vector2(0, before - anchor.AnchoredPosition.Y));
    }

    /// <summary>Gives every bubble back to the pool, list by list, last first. Queued voice ids stay.</summary>
    public void ClearMessages()
    {
        _history = null;
        _historyWaiting = 0;
        _oldestShown = null;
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
        // A soft change of screen: what was on screen fades out over the call, or over the chat after it.
        if (IsAlive(quorinUI) && quorinUI.ActiveSelf != enterVC)
            Orbisvale.Engine.Rendering.PreviousFrame.FadeFrom(CallFadeSeconds);
        if (IsAlive(quorinUI))
            quorinUI.SetActive(enterVC);
        if (IsAlive(_contactsScreen))
            _contactsScreen.SceneObject.SetActive(!enterVC);
        if (Orbisvale.Engine.Rendering.Camera.Main is { } camera)
        {
            camera.FieldOfView = enterVC ? 40f : 60f;
            var p = camera.Transform.Position;
            camera.Transform.Position = new System.Numerics.Vector3(p.X, enterVC ? 1.75f : 1.6f, p.Z);
        }
    }

    /// <summary>Moves the conversation viewport up by <paramref name="movement"/>, or plays the last move back.</summary>
    public void StartViewportMovement(bool goingUp, float movement, float animTime)
    {
        if (goingUp)
        {
            if (!IsAlive(_viewport))
                return;
            movement = NeededLift(movement);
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

    /// <summary>
    /// How far the conversation must move up for its newest message to clear a panel of
    /// <paramref name="cover"/> rising from the bottom: a short conversation sits at the top and need not
    /// move (moving it all the way would push it under the header), a long one moves the whole way.
    /// </summary>
    internal float NeededLift(float cover)
    {
        if (!IsAlive(_scrollRect) || _scrollRect.Content is not { } content || _scrollRect.Viewport is not { } view)
            return cover;
        float viewHeight = view.Rect.Height, used = MathF.Min(content.Rect.Height, viewHeight);
        return Math.Clamp(used - (viewHeight - cover), 0f, cover);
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
                _queuedClips.TryGetValue(id, out var clip);
                bubble.GetComponent<AudioMessage>()?.SetAudioData(id, !mine, ChatClock.Now, clip);
                (mine ? audioListMe : audioListOther).Add(bubble);
                // Unlike a text, a voice bubble does not pull the column to the bottom: the reader may be
                // further up, listening to an older one.
            }

            queuedAudioIds.RemoveAt(0);
            _queuedClips.Remove(id);
            yield return Wait.Seconds(0.5f);
        }

        runningTicker = false;
        yield return Wait.NextFrame;
    }
}
