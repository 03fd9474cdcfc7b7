/*
 * Lets the chat tests see what was sent without a network: a call notes the text, drops the other
 * arguments and returns a completed task with no reply.
 */
using Orbisvale.Engine.Audio;
using Orbisvale.Scripts;
using Service;

namespace Orbisvale.App.Tests.Input;

/// <summary>Stands in for a character's conversation client: keeps every message handed to it.</summary>
public sealed class RecordingService : IAIService
{
    public List<string> Messages { get; } = [];

    public Task GetResponseForMessage(string message, bool isActionActive, string characterID, ActionConfig actionConfig,
        int recordingFrequency, string sessionId = "-1")
    {
        Messages.Add(message);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Ignores both arguments and returns a clip made from constants.
    /// </summary>
    public AudioClip ProcessByteAudioDataToAudioClip(byte[] byteAudio, string stringSampleRate) =>
        AudioClip.Create("reply", 1, 1, 44100);
}
