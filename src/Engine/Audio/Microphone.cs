using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Audio;

/// <summary>
/// Records a capture device into a clip that fills in real time. Everything here runs on the main thread:
/// the device's samples land in the clip in the audio step at the start of each frame. A recording that
/// does not loop stops by itself when the clip is full. A null or empty device name means the first device.
/// </summary>
public static class Microphone
{
    private static Recording? _recording;
    private static float[] _scratch = new float[8192];

    /// <summary>The names of the capture devices; empty when there is none.</summary>
    public static string[] Devices => AudioDevices.CaptureDevices.Where(d => d.IsAvailable).Select(d => d.Name).ToArray();

    /// <summary>Why the last <see cref="Start"/> failed, or null.</summary>
    public static string? LastError { get; private set; }

    /// <summary>
    /// Starts recording <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz (mono) into a new
    /// clip and returns it; null (with one error line in the log and <see cref="LastError"/>) when there is
    /// no such device or it cannot start. A recording already running is ended first.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        RequireMainThread();
        LastError = null;
        if (lengthSec <= 0 || frequency <= 0)
            return Fail($"cannot record {lengthSec} s at {frequency} Hz");
        var device = Find(deviceName);
        if (device is null)
            return Fail(string.IsNullOrEmpty(deviceName) ? "no microphone found" : $"no microphone named '{deviceName}'");
        End(null);
        if (!device.Start(frequency, out var error))
            return Fail($"the microphone '{device.Name}' did not start: {error}");
        var clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        _recording = new Recording(device, clip, loop);
        return clip;
    }

    public static bool IsRecording(string? deviceName)
    {
        var r = _recording;
        return r is not null && r.Active && Matches(r.Device, deviceName);
    }

    /// <summary>The clip's write position in samples (where the next sample goes); 0 when not recording.</summary>
    public static int GetPosition(string? deviceName)
    {
        var r = _recording;
        return r is not null && r.Active && Matches(r.Device, deviceName) ? r.Position : 0;
    }

    /// <summary>True while a recording fills <paramref name="clip"/>.</summary>
    public static bool IsRecordingInto(AudioClip clip) => _recording is { Active: true } r && ReferenceEquals(r.Clip, clip);

    /// <summary>Ends the recording; the clip keeps what was written.</summary>
    public static void End(string? deviceName)
    {
        RequireMainThread();
        var r = _recording;
        if (r is null || !Matches(r.Device, deviceName)) return;
        r.Finish();
        _recording = null;
    }

    /// <summary>The audio step: moves what the device captured into the clip.</summary>
    internal static void Tick()
    {
        var r = _recording;
        if (r is null || !r.Active) return;
        while (true)
        {
            int n = r.Device.Read(_scratch);
            if (n <= 0) break;
            r.Write(_scratch.AsSpan(0, n));
            if (!r.Active)
            {
                _recording = null;
                break;
            }
            if (n < _scratch.Length) break;
        }
    }

    internal static void Reset()
    {
        try { _recording?.Finish(); }
        catch (Exception e) { EngineLog.Exception(e, "stopping the microphone"); }
        _recording = null;
        LastError = null;
    }

    private static IAudioCaptureDevice? Find(string? name)
    {
        foreach (var d in AudioDevices.CaptureDevices)
            if (d.IsAvailable && Matches(d, name)) return d;
        return null;
    }

    private static bool Matches(IAudioCaptureDevice device, string? name) =>
        string.IsNullOrEmpty(name) || device.Name == name;

    private static AudioClip? Fail(string message)
    {
        LastError = message;
        EngineLog.Error("Microphone: " + message);
        return null;
    }

    private static void RequireMainThread()
    {
        if (MainThread.Context is not null && !MainThread.IsMainThread)
            throw new InvalidOperationException("the microphone is used from the main thread only");
    }

    private sealed class Recording
    {
        private readonly bool _loop;

        public Recording(IAudioCaptureDevice device, AudioClip clip, bool loop)
        {
            Device = device;
            Clip = clip;
            _loop = loop;
        }

        public IAudioCaptureDevice Device { get; }

        public AudioClip Clip { get; }

        public int Position { get; private set; }

        public bool Active { get; private set; } = true;

        public void Write(ReadOnlySpan<float> samples)
        {
            var data = Clip.RawData;
            while (samples.Length > 0 && Active)
            {
                int n = Math.Min(samples.Length, data.Length - Position);
                samples[..n].CopyTo(data.AsSpan(Position));
                Position += n;
                samples = samples[n..];
                if (Position < data.Length) continue;
                if (_loop) Position = 0;
                else Finish();
            }
        }

        public void Finish()
        {
            if (!Active) return;
            Active = false;
            Device.Stop();
        }
    }
}
