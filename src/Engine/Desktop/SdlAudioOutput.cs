/*
 * Plays the mixer's sound on the default device and works out how many frames have been heard.
 * TryOpen makes the instance current and then resumes its stream, after which SDL's thread calls
 * Pull whenever it wants data. Pull leaves behind the mixer's total and the time of the pull;
 * PlayedFrames combines these with the stream's queue and a running clock. The two threads
 * exchange those numbers through Interlocked.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Platform;
using SDL;
using static SDL.SDL3;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// The default SDL playback device, fed from <see cref="AudioMixer"/> in SDL's own audio thread as the
/// device asks for more (so a slow frame never starves it). Played frames are what was pulled minus what
/// still waits in the stream and in one device buffer, interpolated across the buffer with a clock.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutputDevice
{
    /// <summary>
    /// How the static callback finds its instance. Only the output held here is fed.
    /// </summary>
    private static SdlAudioOutput? _current;

    private readonly SDL_AudioStream* _stream;
    /// <summary>
    /// One device buffer, counted in frames at the mixer's rate rather than the device's.
    /// </summary>
    private readonly long _bufferFrames;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private float[] _scratch = new float[4096];
    /// <summary>
    /// Starts from the mixer's running count, so a newly opened output continues its numbering
    /// instead of starting at zero.
    /// </summary>
    private long _mixedTotal = AudioMixer.FramesMixed;
    private long _lastPullTicks;
    private long _lastPlayed;
    private bool _disposed;

    private SdlAudioOutput(SDL_AudioStream* stream, string name, long bufferFrames)
    {
        _stream = stream;
        Name = name;
        _bufferFrames = bufferFrames;
    }

    public string Name { get; }

    public bool IsAvailable => !_disposed;

    public long PlayedFrames
    {
        get
        {
            // After disposal the stream can't be asked, so everything mixed counts as played.
            if (_disposed) return Interlocked.Read(ref _mixedTotal);
            long mixed = Interlocked.Read(ref _mixedTotal);
            // Bytes to frames: with two channels a frame takes 8 bytes, so 8192 bytes are 1024
            // frames.
            long queued = SDL_GetAudioStreamQueued(_stream) / (sizeof(float) * AudioMixer.OutputChannels);
            double since = (_clock.ElapsedTicks - Interlocked.Read(ref _lastPullTicks)) / (double)Stopwatch.Frequency;
            // Assumes a full buffer at the last pull that drains in real time. For 1024 frames at
            // 48000 Hz, 10 ms later 480 are gone and 544 remain; the Min stops it at empty.
            long inBuffer = _bufferFrames - Math.Min(_bufferFrames, (long)(since * AudioMixer.OutputRate));
            long played = Math.Max(0, mixed - queued - inBuffer);
            // Never backwards: a pull landing between the two reads above could make it dip.
            long last = Interlocked.Read(ref _lastPlayed);
            if (played < last) return last;
            Interlocked.Exchange(ref _lastPlayed, played);
            return played;
        }
    }

    /// <summary>
    /// Returns null with the reason in error, having given back its audio reference. On success the
    /// device holds that reference until Dispose.
    /// </summary>
    internal static SdlAudioOutput? TryOpen(out string? error)
    {
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = AudioMixer.OutputChannels, freq = AudioMixer.OutputRate };
        if (!SdlAudio.Acquire(out error)) return null;
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, &Pull, IntPtr.Zero);
        if (stream is null)
        {
            error = SdlAudio.LastError();
            SdlAudio.Release();
            return null;
        }
        var device = SDL_GetAudioStreamDevice(stream);
        SDL_AudioSpec deviceFormat;
        int deviceFrames;
        // Used when SDL can't report the device's format.
        long bufferFrames = 1024;
        // Rescaled to the mixer's rate: 441 device frames at 44100 Hz are 480 at 48000.
        if (SDL_GetAudioDeviceFormat(device, &deviceFormat, &deviceFrames) && deviceFormat.freq > 0)
            bufferFrames = (long)deviceFrames * AudioMixer.OutputRate / deviceFormat.freq;
        var output = new SdlAudioOutput(stream, SDL_GetAudioDeviceName(device) ?? "default output", bufferFrames);
        // Set before resuming, because Pull ignores a stream that doesn't belong to the current
        // output.
        _current = output;
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            error = SdlAudio.LastError();
            output.Dispose();
            return null;
        }
        EngineLog.Info($"sound device format: {SDL_GetAudioFormatName(deviceFormat.format)} {deviceFormat.channels} ch {deviceFormat.freq} Hz, {deviceFrames}-frame buffers");
        return output;
    }

    /// <summary>
    /// Nothing to do per frame: the device's own thread pulls the sound.
    /// </summary>
    public void Tick(float unscaledDeltaSeconds) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Pull(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        // SDL's audio thread: an exception here would take the process down.
        try
        {
            var self = _current;
            if (self is null || self._disposed || self._stream != stream || additionalAmount <= 0) return;
            int floats = additionalAmount / sizeof(float);
            // Drops a part frame, which would shift the samples into the wrong channels from then
            // on.
            floats -= floats % AudioMixer.OutputChannels;
            if (floats <= 0) return;
            if (self._scratch.Length < floats) self._scratch = new float[floats];
            var span = self._scratch.AsSpan(0, floats);
            long total = AudioMixer.Mix(span);
            fixed (float* p = span)
                SDL_PutAudioStreamData(stream, (IntPtr)p, floats * sizeof(float));
            // The order matters: samples, then time, then total. Publishing the total first would
            // let PlayedFrames count frames not yet queued, and its never-backwards rule would
            // hold that too-high value.
            Interlocked.Exchange(ref self._lastPullTicks, self._clock.ElapsedTicks);
            Interlocked.Exchange(ref self._mixedTotal, total);
        }
        catch
        {
            // Silence for this buffer; the next one tries again.
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A newer output may have taken this place and must stay current.
        if (_current == this) _current = null;
        // Also closes the device, which SDL opened together with the stream.
        SDL_DestroyAudioStream(_stream);
        SdlAudio.Release();
    }
}
