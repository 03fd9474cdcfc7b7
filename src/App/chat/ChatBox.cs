using System.Collections;
using System.Globalization;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// One text bubble: the text, a time label and the user's delivery marks (sent, then read). Bubbles come
/// from the pool and go back to it, so every fill starts by hiding both marks; any part may be missing
/// from a template (the character's bubbles have no marks).
/// </summary>
public class ChatBox : Behaviour
{
    internal Text? _textDisplay;
    internal Text? _timeText;
    internal Image? _sendIconImage;
    internal Image? _receivedIconImage;
    /// <summary>"Not delivered · Retry": shown instead of the marks when a message did not reach the service.</summary>
    internal Button? _undeliveredButton;

    /// <summary>The stored message this bubble shows now, if it was filled from one.</summary>
    public DataManager.MessageData? Message { get; set; }

    /// <summary>True while the bubble says that its message was not delivered.</summary>
    public bool ShowsUndelivered => IsAlive(_undeliveredButton) && _undeliveredButton!.SceneObject.ActiveSelf;

    /// <summary>A message added now; a negative <paramref name="markAsReadIn"/> shows no mark.</summary>
    public void SetText(string message, float markAsReadIn)
    {
        Message = null;
        HideUndelivered();
        SendIconSetActive(false);
        ReceivedIconSetActive(false);
        if (IsAlive(_textDisplay))
            _textDisplay.text = message;
        if (IsAlive(_timeText))
            _timeText.text = ChatClock.Now.ToString("HH:mm", CultureInfo.CurrentCulture);
        if (markAsReadIn >= 0)
        {
            SendIconSetActive(true);
            StartRoutine(MarkAsRead(markAsReadIn));
        }
    }

    /// <summary>A stored message shown again: its age decides the label; it shows the sent mark only.</summary>
    public void SetLastText(string message, DateTime time)
    {
        Message = null;
        HideUndelivered();
        SendIconSetActive(false);
        ReceivedIconSetActive(false);
        if (IsAlive(_textDisplay))
            _textDisplay.text = message;
        if (IsAlive(_timeText))
            _timeText.text = ContactTimeLabel.ForStoredMessage(time, ChatClock.Now);
        SendIconSetActive(true);
    }

    /// <summary>A stored message of the user's that the character has answered since: it shows as read.</summary>
    public void ShowRead()
    {
        SendIconSetActive(false);
        ReceivedIconSetActive(true);
    }

    /// <summary>The message did not reach the service: the marks give way to a retry button.</summary>
    public void ShowUndelivered(Action retry)
    {
        StopAllRoutines(); // a pending read mark must not claim the message was read
        SendIconSetActive(false);
        ReceivedIconSetActive(false);
        if (!IsAlive(_undeliveredButton))
            return;
        _undeliveredButton!.onClick.RemoveAllListeners();
        _undeliveredButton.onClick.AddListener(() => retry());
        _undeliveredButton.SceneObject.SetActive(true);
    }

    /// <summary>Sent again: the retry button goes and the sent mark shows until the reply comes.</summary>
    public void ShowSending()
    {
        HideUndelivered();
        SendIconSetActive(true);
    }

    private void HideUndelivered()
    {
        if (!IsAlive(_undeliveredButton))
            return;
        _undeliveredButton!.onClick.RemoveAllListeners();
        _undeliveredButton.SceneObject.SetActive(false);
    }

    public void SendIconSetActive(bool value)
    {
        if (IsAlive(_sendIconImage))
            _sendIconImage.SceneObject.SetActive(value);
    }

    public void ReceivedIconSetActive(bool value)
    {
        if (IsAlive(_receivedIconImage))
            _receivedIconImage.SceneObject.SetActive(value);
    }

    public IEnumerator MarkAsRead(float delaySeconds)
    {
        yield return Wait.Seconds(delaySeconds);
        ReceivedIconSetActive(true);
        SendIconSetActive(false);
    }
}
