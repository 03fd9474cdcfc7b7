/*
 * Converts between 16-bit mono samples and the bytes of a complete WAV file held in memory. Build
 * writes a fixed layout, one fmt chunk and then one data chunk, so its offsets are constants.
 * Parse assumes no such layout: it walks the chunk list, takes the sample rate from fmt and
 * returns at the first data chunk. The two share no state, and Parse reads back what Build wrote.
 */
using System.Buffers.Binary;

namespace Orbisvale.ConversationServer.Speech;

/// <summary>Canonical RIFF/WAVE with a 44-byte header and 16-bit little-endian mono PCM.</summary>
public static class Wav
{
    public const int HeaderSize = 44;

    public static byte[] Build(ReadOnlySpan<short> pcm, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // Checked, so a span too long for one array throws OverflowException instead of wrapping
        // to a wrong size.
        int dataBytes = checked(pcm.Length * 2);
        var bytes = new byte[checked(HeaderSize + dataBytes)];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte prefix: 3 samples give 6 data bytes, a size of
        // 42 and a 50-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);      // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);       // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);       // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);       // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);      // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var data = s[HeaderSize..];
        for (int i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], pcm[i]);
        return bytes;
    }

    /// <summary>
    /// Reads a 16-bit mono PCM WAV (chunks other than "fmt " and "data" are skipped). Throws
    /// <see cref="FormatException"/> for anything else or for a truncated file.
    /// </summary>
    public static (int SampleRate, short[] Pcm) Parse(ReadOnlySpan<byte> bytes)
    {
        // The RIFF size in bytes 4 to 7 is not checked; the span's length is what bounds the walk.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF/WAVE file");
        int pos = 12;
        int sampleRate = 0;
        bool haveFormat = false;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            // The loop condition keeps body within the span, so the difference is never negative.
            // Comparing as uint also rejects sizes above int.MaxValue, which the casts to int
            // below rely on.
            if (size > (uint)(bytes.Length - body))
                throw new FormatException("chunk runs past the end of the file");
            var chunk = bytes.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16; a longer chunk is accepted and its extra
                // bytes ignored.
                if (size < 16)
                    throw new FormatException("fmt chunk too short");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format != 1 || channels != 1 || bits != 16 || sampleRate <= 0)
                    throw new FormatException($"unsupported format {format}, {channels} channels, {bits} bits, {sampleRate} Hz");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new FormatException("data chunk before fmt chunk");
                if (size % 2 != 0)
                    throw new FormatException("odd number of data bytes");
                var pcm = new short[size / 2];
                for (int i = 0; i < pcm.Length; i++)
                    pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(2 * i)..]);
                return (sampleRate, pcm);
            }
            // An odd size is followed by a pad byte it does not count: a body at 20 with size 5
            // puts the next header at 26.
            pos = body + (int)size + (int)(size & 1); // chunks are word aligned
        }
        throw new FormatException("no data chunk");
    }
}
