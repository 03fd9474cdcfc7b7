using Orbisvale.Engine.Audio;
using Service;

namespace Orbisvale.Scripts;

/// <summary>What a text character needs from its conversation client.</summary>
public interface IAIService
{
    /// <summary>
    /// Starts one exchange for <paramref name="message"/>. The task completes when the request side is
    /// done (configuration and text written, stream half-closed); the reply arrives through the character.
    /// </summary>
    Task GetResponseForMessage(string message, bool isActionActive, string characterID, ActionConfig actionConfig,
        int recordingFrequency, string sessionId = "-1");

    /// <summary>Turns a reply chunk's WAV bytes (44-byte header, 16-bit mono PCM) into a clip.</summary>
    AudioClip ProcessByteAudioDataToAudioClip(byte[] byteAudio, string stringSampleRate);
}
