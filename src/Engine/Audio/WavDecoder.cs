/*
 * Turns the bytes of a whole WAV file into one float clip in a single pass over its chunks. Decode
 * first walks the chunk list, keeping the format fields and a slice of the sample bytes, and only
 * then judges whether the combination can be read. The samples are scaled by their type's full
 * range, kept in interleaved order and handed to an AudioClip. No state outlives a call.
 */
using System.Buffers.Binary;

namespace Orbisvale.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files into clips: integer PCM of 8, 16, 24 or 32 bits and 32/64-bit float, plain or
/// WAVE_FORMAT_EXTENSIBLE. Anything else is an <see cref="InvalidDataException"/> that says what is wrong.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name = "")
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");

        // These keep their zero values until a format chunk is read, so the two flags tell a
        // missing chunk from one that holds bad values.
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            // Read as unsigned into a long, so a declared size of 2 GB or more does not turn
            // negative before it is clamped to the bytes present.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            int body = at + 8;
            // A data chunk whose size overstates the file (a recorder that never finished the header): take what is there.
            int available = (int)Math.Min(size, bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("WAV format chunk is too short");
                var f = bytes.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (available < 40) throw new InvalidDataException("WAV extensible format chunk is too short");
                    // The extensible tag only says that the real encoding is elsewhere: the first
                    // two bytes of the sub-format field, at offset 24, give the PCM or float code
                    // that the checks below expect.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = bytes.Slice(body, available);
                haveData = true;
                // The walk ends at the first data chunk, so the format chunk must come before it.
                break;
            }
            // Chunks are padded to an even length that the size field leaves out: a size of 5
            // advances by 6.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
            if (at < body) break;
        }
        if (!haveFormat) throw new InvalidDataException("WAV file has no format chunk");
        if (!haveData) throw new InvalidDataException("WAV file has no data chunk");
        if (channels == 0) throw new InvalidDataException("WAV file has no channels");
        if (rate <= 0) throw new InvalidDataException($"WAV sample rate {rate} is not valid");

        int bytesPerSample = bits / 8;
        bool supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported)
            throw new InvalidDataException(format is FormatPcm or FormatFloat
                ? $"WAV files of {bits}-bit {(format == FormatFloat ? "float" : "PCM")} are not supported"
                : $"WAV encoding {format} is not supported (only PCM and float)");

        int frameBytes = bytesPerSample * channels;
        // Integer division drops a trailing partial frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        int frames = data.Length / frameBytes;
        if (frames == 0) throw new InvalidDataException("WAV file holds no samples");
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit PCM is unsigned with silence at 128, so 0 becomes -1; the wider sizes are
            // signed. For 24 bits the sbyte cast extends the sign of the top byte, so FF FF FF
            // reads as -1. The last arm can only be 64-bit float, as other pairs were refused
            // above.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        var clip = AudioClip.Create(name, frames, channels, rate);
        clip.SetData(samples, 0);
        return clip;
    }
}
