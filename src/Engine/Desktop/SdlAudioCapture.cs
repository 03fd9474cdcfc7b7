/*
 * Carries mono float samples from SDL's audio thread to whoever reads the device. Start opens a
 * stream and gives SDL a handle to this object; the callback uses that handle to queue timestamped
 * chunks, and Read copies them out in order. The queue is the meeting point of the two threads.
 * The other fields have no lock, so Start, Read, Stop and Dispose belong on one thread.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orbisvale.Engine.Audio;
using SDL;
using static SDL.SDL3;

namespace Orbisvale.Engine.Desktop;

/// <summary>
/// One SDL recording device. SDL's thread only hands the captured samples over (a queue of chunks);
/// <see cref="Microphone"/> drains them into its clip on the main thread.
/// </summary>
public sealed unsafe class SdlAudioCapture : IAudioCaptureDevice
{
    private readonly SDL_AudioDeviceID _id;
    private readonly ConcurrentQueue<Chunk> _chunks = new();
    private SDL_AudioStream* _stream;
    /// <summary>
    /// Allocated for as long as a stream is open. It keeps this object from being collected while
    /// SDL holds a pointer to it, so a started capture lives until Stop.
    /// </summary>
    private GCHandle _self;
    /// <summary>
    /// The chunk Read has begun but not finished, with the index of its next sample below.
    /// </summary>
    private Chunk? _partial;
    private int _partialAt;
    private bool _disposed;

    internal SdlAudioCapture(SDL_AudioDeviceID id, string name)
    {
        _id = id;
        Name = name;
    }

    public string Name { get; }

    public bool IsAvailable => !_disposed;

    /// <summary>Told, on the main thread, the Stopwatch time at which each chunk now read had arrived from the device (measuring capture delay).</summary>
    public Action<long>? ChunkDelivered { get; set; }

    /// <summary>
    /// Restarts if already running, dropping unread samples. On failure nothing stays open and the
    /// error says why.
    /// </summary>
    public bool Start(int frequency, out string? error)
    {
        Stop();
        if (_disposed) { error = "the device was closed"; return false; }
        if (!SdlAudio.Acquire(out error)) return false;
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        _self = GCHandle.Alloc(this);
        var stream = SDL_OpenAudioDeviceStream(_id, &wanted, &Arrived, GCHandle.ToIntPtr(_self));
        // SDL opens the stream paused, so no samples come until it is resumed.
        if (stream is null || !SDL_ResumeAudioStreamDevice(stream))
        {
            // Read before the clean-up, whose SDL calls could replace the message.
            error = SdlAudio.LastError();
            if (stream is not null) SDL_DestroyAudioStream(stream);
            _self.Free();
            SdlAudio.Release();
            return false;
        }
        _stream = stream;
        return true;
    }

    /// <summary>
    /// Never waits: it returns fewer samples than asked, or 0, once the queue is empty.
    /// </summary>
    public int Read(Span<float> destination)
    {
        int written = 0;
        while (written < destination.Length)
        {
            if (_partial is null)
            {
                if (!_chunks.TryDequeue(out var next)) break;
                _partial = next;
                _partialAt = 0;
            }
            // With a 1024-sample chunk and a 480-sample destination, two reads take 480 each; the
            // third takes the last 64 and goes on to the next chunk.
            int n = Math.Min(destination.Length - written, _partial.Samples.Length - _partialAt);
            _partial.Samples.AsSpan(_partialAt, n).CopyTo(destination[written..]);
            written += n;
            _partialAt += n;
            if (_partialAt == _partial.Samples.Length)
            {
                // Reported when the chunk's last sample is copied, not its first.
                ChunkDelivered?.Invoke(_partial.ArrivedTimestamp);
                _partial = null;
            }
        }
        return written;
    }

    public void Stop()
    {
        if (_stream is not null)
        {
            // The stream goes first, since the callback may use the handle until it is destroyed.
            SDL_DestroyAudioStream(_stream);
            _stream = null;
            _self.Free();
            SdlAudio.Release();
        }
        _chunks.Clear();
        _partial = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Arrived(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is not SdlAudioCapture self) return;
            int available = SDL_GetAudioStreamAvailable(stream);
            // Whole samples only: 10 bytes give 2 floats, and the other 2 bytes wait in the
            // stream.
            int floats = available / sizeof(float);
            if (floats <= 0) return;
            var samples = new float[floats];
            int got;
            fixed (float* p = samples) got = SDL_GetAudioStreamData(stream, (IntPtr)p, floats * sizeof(float));
            if (got <= 0) return;
            if (got < floats * sizeof(float)) Array.Resize(ref samples, got / sizeof(float));
            self._chunks.Enqueue(new Chunk(samples, Stopwatch.GetTimestamp()));
        }
        catch
        {
            // Lost samples are better than a crash in SDL's thread.
        }
    }

    private sealed record Chunk(float[] Samples, long ArrivedTimestamp);
}
