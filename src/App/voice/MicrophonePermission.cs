using Orbisvale.Engine.Audio;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The platform's microphone permission. A desktop asks no one: recording is allowed when a capture
/// device exists, and there is nothing to request when none does (the record button says so instead).
/// </summary>
public static class MicrophonePermission
{
    public const string NoMicrophoneMessage = "No microphone found";

    public static bool HasAuthorization => Microphone.Devices.Length > 0;
}
