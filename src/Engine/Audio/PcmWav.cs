using System.Buffers.Binary;

namespace Orbisvale.Engine.Audio;

/// <summary>
/// The one audio format the app and the conversation server exchange and store: signed 16-bit
/// little-endian PCM, bare or in a canonical RIFF/WAVE file with a 44-byte header. Reading WAV files into
/// clips is <see cref="WavDecoder"/>'s.
/// </summary>
public static class PcmWav
{
    public const int HeaderSize = 44;

    /// <summary>Sample × 32,767, truncated toward zero; louder than full scale is held at full scale rather than wrapping.</summary>
    public static short ToPcm16(float sample) => (short)(Math.Clamp(sample, -1f, 1f) * 32767f);

    /// <summary>Headerless 16-bit little-endian PCM of float samples.</summary>
    public static byte[] EncodePcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[checked(samples.Length * 2)];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), ToPcm16(samples[i]));
        return bytes;
    }

    /// <summary>What one 16-bit sample is worth as a float: 1 / 32,768, so that -32,768 is exactly -1.</summary>
    public const float Pcm16Scale = 0.000030517578f;

    /// <summary>
    /// Float samples of headerless 16-bit little-endian PCM (a trailing odd byte is not a sample): each value
    /// × <see cref="Pcm16Scale"/>.
    /// </summary>
    public static float[] DecodePcm16(ReadOnlySpan<byte> pcm)
    {
        var samples = new float[pcm.Length / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(2 * i)..]) * Pcm16Scale;
        return samples;
    }

    /// <summary>The whole WAV file of 16-bit samples (interleaved when there are several channels).</summary>
    public static byte[] Build(ReadOnlySpan<short> pcm, int sampleRate, int channels = 1)
    {
        var bytes = Start(pcm.Length, sampleRate, channels);
        var data = bytes.AsSpan(HeaderSize);
        for (int i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], pcm[i]);
        return bytes;
    }

    /// <summary>The whole WAV file of float samples (interleaved), each converted by <see cref="ToPcm16"/>.</summary>
    public static byte[] Build(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        var bytes = Start(samples.Length, sampleRate, channels);
        var data = bytes.AsSpan(HeaderSize);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], ToPcm16(samples[i]));
        return bytes;
    }

    /// <summary>A file of the right size with its header written; the samples follow it.</summary>
    private static byte[] Start(int sampleCount, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        int dataBytes = checked(sampleCount * 2);
        var bytes = new byte[checked(HeaderSize + dataBytes)];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);                       // fmt chunk size
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);                       // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2); // byte rate
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));   // block align
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);                      // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        return bytes;
    }
}
