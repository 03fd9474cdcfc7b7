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

    /// <summary>A message added now; a negative <paramref name="markAsReadIn"/> shows no mark.</summary>
    public void SetText(string message, float markAsReadIn)
    {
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
        SendIconSetActive(false);
        ReceivedIconSetActive(false);
        if (IsAlive(_textDisplay))
            _textDisplay.text = message;
        if (IsAlive(_timeText))
            _timeText.text = ContactTimeLabel.ForStoredMessage(time, ChatClock.Now);
        SendIconSetActive(true);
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
