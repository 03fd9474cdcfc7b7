using System.Buffers.Binary;
using Grpc.Core;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>The user's recording as it arrives: 16-bit little-endian mono PCM, checked as it grows.</summary>
public sealed class AudioInput
{
    public const int MinRate = 8000;
    public const int MaxRate = 96000;
    public const double MaxSeconds = 35;

    private readonly MemoryStream _bytes = new();
    private readonly int _rate;

    private AudioInput(int rate) => _rate = rate;

    public int SampleRate => _rate;

    public long ByteCount => _bytes.Length;

    public static AudioInput Start(int sampleRate)
    {
        if (sampleRate is < MinRate or > MaxRate)
            throw new RpcException(new Status(StatusCode.InvalidArgument,
                $"audio_data needs audio_config.sample_rate_hertz between {MinRate} and {MaxRate} Hz; the configuration gives {sampleRate}."));
        return new AudioInput(sampleRate);
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length % 2 != 0)
            throw new RpcException(new Status(StatusCode.InvalidArgument,
                $"audio_data must be whole 16-bit samples; got an odd number of bytes ({bytes.Length})."));
        if ((_bytes.Length + bytes.Length) / 2.0 / _rate > MaxSeconds)
            throw new RpcException(new Status(StatusCode.InvalidArgument,
                $"The recording is longer than {MaxSeconds:0} s at {_rate} Hz."));
        _bytes.Write(bytes);
    }

    /// <summary>
    /// True when some 20 ms stretch is loud enough to hold speech. A grammar decoder always finds its
    /// closest phrase, even in silence, so a silent recording must not reach it.
    /// </summary>
    public static bool MayHoldSpeech(short[] samples, int sampleRate)
    {
        const double threshold = 300; // RMS of 16-bit samples; a quiet room's noise floor is well below it
        var frame = Math.Max(1, sampleRate / 50);
        for (var start = 0; start < samples.Length; start += frame)
        {
            var end = Math.Min(samples.Length, start + frame);
            double sum = 0;
            for (var i = start; i < end; i++) sum += (double)samples[i] * samples[i];
            if (Math.Sqrt(sum / (end - start)) >= threshold) return true;
        }
        return false;
    }

    public short[] Samples() => ToSamples(_bytes.GetBuffer().AsSpan(0, (int)_bytes.Length));

    public static short[] ToSamples(ReadOnlySpan<byte> span)
    {
        var samples = new short[span.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(2 * i)..]);
        return samples;
    }
}
