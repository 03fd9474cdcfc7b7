using System.Collections;
using System.Globalization;
using Orbisvale.Engine;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// One voice-message bubble: loads the message's WAV file (a message just saved brings its clip), shows its
/// length and time, plays and stops it on a tap. A character's reply arrives locked and shows its price; the first tap with enough points
/// unlocks it for good and plays it. Only one bubble plays at a time.
/// </summary>
public class AudioMessage : Behaviour
{
    public string audioID = "";
    internal Text? _audioDuration;
    internal Image? _progressFill;
    internal Image? _playSprite;
    internal Image? _pauseSprite;
    internal Image? _errorSprite;
    internal Image? _icon;
    internal Button? _audioButton;
    internal Text? _messageTime;
    internal Text? _costMessage;
    /// <summary>The badge behind the price, shown and hidden with it (optional).</summary>
    internal SceneObject? _costBadge;
    [NonSerialized] public AudioClip? audioMessage;
    public AudioSource? audioSource;
    public bool playing;
    public float currentLength;
    public float currentTime;
    /// <summary>
    /// The lock that PlayAction tests; SetAudioData sets it together with the public record of the
    /// lock, and a paid unlock clears both.
    /// </summary>
    public bool lockedAudio;

    /// <summary>Kept for the chat screen's records: the lock as it was handed in, and the message's time.</summary>
    public bool locked;
    public DateTime messageTime;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void Start()
    {
        if (_costMessage is not null)
            _costMessage.text = "Unlock for " + (InteractionsCostManager.Instance?.UnlockAudioCost ?? 0).ToString(CultureInfo.InvariantCulture) + " C.P";
    }

    protected override void OnEnable()
    {
        if (_audioButton is null) return;
        _audioButton.onClick.RemoveAllListeners();
        // OnDisable removed the listeners, so the one matching the current state is put back.
        _audioButton.onClick.AddListener(playing ? StopAction : PlayAction);
    }

    protected override void OnDisable()
    {
        _audioButton?.onClick.RemoveAllListeners();
        // Hidden with its chat: the sound and the progress stop with it.
        if (playing)
        {
            audioSource?.Stop();
            // Clears the playing flag too, so the next OnEnable binds PlayAction.
            ResetStatus();
        }
    }

    /// <summary>
    /// Shows a voice message: its file is loaded, unless <paramref name="clip"/> is given, the clip the message
    /// was just saved from, which is played as it is.
    /// </summary>
    public void SetAudioData(string newID, bool isLocked, DateTime time, AudioClip? clip = null)
    {
        audioID = newID;
        locked = isLocked;
        messageTime = time;
        lockedAudio = isLocked;
        ShowPrice(isLocked);
        if (_messageTime is not null) _messageTime.text = time.ToString("HH:mm", CultureInfo.InvariantCulture);
        audioSource?.Stop();
        playing = false;
        StopRoutine(nameof(LoadAudio));
        StartRoutine(LoadAudio(clip), nameof(LoadAudio));
    }

    /// <summary>
    /// Uses the same folder and naming helper as SavWav.Save, so reader and writer agree on the
    /// path; an id that already ends in ".wav" gets no second suffix.
    /// </summary>
    private string FilePath => Path.Combine(SavWav.Folder, SavWav.FileNameFor(audioID));

    private IEnumerator LoadAudio(AudioClip? clip)
    {
        if (_audioButton is not null) _audioButton.Interactable = false;
        if (clip is not null)
        {
            // A bubble just taken from the pool is placed by this frame's layout: it takes a tap from the next.
            yield return null;
            Show(clip);
            yield break;
        }
        var path = FilePath;
        if (!File.Exists(path))
        {
            EngineLog.Error("THE FILE: " + AppPaths.PersistentData + "/SavedAudios/" + audioID + ".wav DOESN'T EXIST");
            audioMessage = null;
            currentLength = 0;
            if (_audioDuration is not null) _audioDuration.text = "00:00";
            ShowIcon(_errorSprite);
            yield break;
        }
        var request = WebRequest.GetAudioClip(new Uri(path).AbsoluteUri);
        yield return request.Completion;
        if (request.Result != WebRequestResult.Success)
        {
            EngineLog.Error("play error: " + request.Error);
            ShowIcon(_errorSprite);
            yield break;
        }
        Show(request.AudioClip!);
    }

    private void Show(AudioClip clip)
    {
        audioMessage = clip;
        if (_audioButton is not null) _audioButton.Interactable = true;
        currentLength = clip.Length;
        if (_audioDuration is not null) _audioDuration.text = FormatLength(currentLength);
        ResetStatus();
    }

    /// <summary>Minutes within the hour and seconds, two digits each (3,725 s shows 02:05).</summary>
    public static string FormatLength(float seconds) => TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    internal void PlayAction()
    {
        if (lockedAudio)
        {
            int cost = InteractionsCostManager.Instance?.UnlockAudioCost ?? 0;
            var user = UserDataManager.Instance;
            // A refused payment leaves the lock, the price and the listener as they were, so the
            // next tap tries again.
            if (user is null || !user.CheckEnoughPoints(cost)) return;
            user.ModifyCurrentPoints(-cost);
            AnalyticsManager.PointsSpentOnAudioEvent(cost);
            lockedAudio = false;
            locked = false;
            ShowPrice(false);
            // Records the unlock in the stored message under this audio id, after the points are
            // taken.
            DataManager.instance?.UnlockAudioMessage(audioID);
        }
        // Comes before this bubble starts and marks itself as playing, so that silencing the
        // others does not cut off the new playback.
        ChatManager.Instance?.StopAllAudios();
        ShowIcon(_pauseSprite);
        if (audioSource is not null)
        {
            audioSource.Clip = audioMessage;
            audioSource.Play();
        }
        playing = true;
        ReplaceListener(StopAction);
    }

    private void StopAction() => Stop();

    public void Stop()
    {
        audioSource?.Stop();
        ResetStatus();
        ReplaceListener(PlayAction);
    }

    /// <summary>
    /// Resets only the display and the flag; stopping the source and swapping the listener are left
    /// to the caller, as Stop does.
    /// </summary>
    public void ResetStatus()
    {
        currentTime = 0;
        if (_progressFill is not null) _progressFill.FillAmount = 0;
        ShowIcon(_playSprite);
        playing = false;
    }

    protected override void Update()
    {
        if (!playing) return;
        currentTime += Orbisvale.Engine.Timing.GameTime.DeltaTime;
        // With a 12 s clip, 3 s of play fills 0.25 of the bar; a zero length gives an empty bar
        // instead of a division by zero.
        if (_progressFill is not null)
            _progressFill.FillAmount = currentLength > 0 ? Math.Clamp(currentTime / currentLength, 0f, 1f) : 0f;
        // Playback ends by the summed frame time, not by asking the audio source.
        if (currentTime > currentLength) Stop();
    }

    private void ReplaceListener(Action action)
    {
        if (_audioButton is null) return;
        // Clearing first keeps one action per tap; adding alone would run play and stop together.
        _audioButton.onClick.RemoveAllListeners();
        _audioButton.onClick.AddListener(action);
    }

    private void ShowPrice(bool shown)
    {
        _costMessage?.SceneObject.SetActive(shown);
        _costBadge?.SetActive(shown);
    }

    private void ShowIcon(Image? icon)
    {
        _icon = icon;
        // Shows at most one of the three images; when the wanted one is null, the others are still
        // hidden.
        foreach (var i in new[] { _playSprite, _pauseSprite, _errorSprite })
            i?.SceneObject.SetActive(i == icon);
    }
}
