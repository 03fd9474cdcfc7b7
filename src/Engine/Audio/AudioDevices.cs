using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Audio;

/// <summary>
/// The host's sound devices: one output and the microphones. Hosts install them (the headless host scripted
/// ones, the desktop host SDL's); until then the output is silent and keeps real time, and there is no
/// microphone. Installing new devices disposes of the old ones.
/// </summary>
public static class AudioDevices
{
    private static readonly object Gate = new();
    private static IAudioOutputDevice _output = new SilentAudioOutput();
    private static IAudioCaptureDevice[] _capture = Array.Empty<IAudioCaptureDevice>();

    public static IAudioOutputDevice Output
    {
        get { lock (Gate) return _output; }
    }

    public static IReadOnlyList<IAudioCaptureDevice> CaptureDevices
    {
        get { lock (Gate) return _capture; }
    }

    /// <summary>Installs the devices (null output: a silent one). Playing sources and a recording in progress stop.</summary>
    public static void Use(IAudioOutputDevice? output, IEnumerable<IAudioCaptureDevice>? capture)
    {
        Microphone.Reset();
        AudioMixer.Reset();
        IAudioOutputDevice oldOutput;
        IAudioCaptureDevice[] oldCapture;
        lock (Gate)
        {
            oldOutput = _output;
            oldCapture = _capture;
            _output = output ?? new SilentAudioOutput();
            _capture = capture?.ToArray() ?? Array.Empty<IAudioCaptureDevice>();
        }
        if (!ReferenceEquals(oldOutput, output)) DisposeQuietly(oldOutput);
        foreach (var c in oldCapture)
            if (!_capture.Contains(c)) DisposeQuietly(c);
    }

    /// <summary>The audio step of a frame (input phase): the output advances, microphone samples reach their clips.</summary>
    internal static void Tick(float unscaledDeltaSeconds)
    {
        try { Output.Tick(unscaledDeltaSeconds); }
        catch (Exception e) { EngineLog.Exception(e, "audio output"); }
        try { Microphone.Tick(); }
        catch (Exception e) { EngineLog.Exception(e, "microphone"); }
    }

    /// <summary>A host reset: nothing plays or records any more; the devices stay.</summary>
    internal static void Reset()
    {
        Microphone.Reset();
        AudioMixer.Reset();
    }

    private static void DisposeQuietly(IAudioDevice device)
    {
        try { device.Dispose(); }
        catch (Exception e) { EngineLog.Exception(e, $"closing audio device {device.Name}"); }
    }
}
