using Orbisvale.Engine;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// A voice-message bubble. For now it only keeps what the chat screen hands it; loading the WAV file,
/// the duration label, playback and unlocking come with the voice bubble itself.
/// </summary>
public class AudioMessage : Behaviour
{
    public string audioID = "";
    public bool locked;
    public DateTime messageTime;

    public void SetAudioData(string newID, bool isLocked, DateTime time)
    {
        audioID = newID;
        locked = isLocked;
        messageTime = time;
    }

    /// <summary>Stops playback; nothing plays yet.</summary>
    public void Stop()
    {
    }
}
