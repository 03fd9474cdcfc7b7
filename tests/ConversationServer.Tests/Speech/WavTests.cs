/*
 * Pins down the WAV format shared by PcmWav.Build, which writes 16-bit mono files, and Wav.Parse,
 * which reads them. Build's output is checked byte by byte first, then Parse is run on what Build
 * wrote, on a file with an extra chunk, and on damaged copies that must end in a FormatException.
 */
using System.Buffers.Binary;
using System.Text;
using Orbisvale.ConversationServer.Speech;
using Orbisvale.Engine.Audio;

namespace Orbisvale.ConversationServer.Tests.Speech;

public class WavTests
{
    [Fact]
    public void Header_is_the_canonical_44_bytes_and_samples_follow_little_endian()
    {
        short[] pcm = [0, 1, -1, short.MaxValue, short.MinValue];
        var wav = PcmWav.Build(pcm, 44100);

        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes of the file: 54 - 8 = 46.
        Assert.Equal(36 + 10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));   // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 44100 samples of 2 bytes on one channel.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(new byte[] { 0, 0, 1, 0, 0xFF, 0xFF, 0xFF, 0x7F, 0x00, 0x80 }, wav[44..]);
    }

    [Theory]
    [InlineData(0, 44100)]
    [InlineData(1, 16000)]
    [InlineData(12345, 22050)]
    public void Parse_reads_back_what_Build_wrote(int length, int rate)
    {
        // Length 0 gives a file that is only a header, which must parse to an empty array and
        // still report its rate.
        var pcm = SignalMath.Sine(440, 20000, rate, length);
        var (parsedRate, parsed) = Wav.Parse(PcmWav.Build(pcm, rate));
        Assert.Equal(rate, parsedRate);
        Assert.Equal(pcm, parsed);
    }

    [Fact]
    public void Parse_skips_unknown_chunks()
    {
        var wav = PcmWav.Build([7, -7], 8000);
        // Insert an odd-sized "LIST" chunk (padded to an even length) between "fmt " and "data".
        byte[] extra = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];
        // Offset 36 is where "fmt " ends: 12 bytes of RIFF header, 8 of chunk header, 16 of
        // content. The chunk's size says 3 but it occupies 4 bytes, so a parser that steps by the
        // bare size would land on the padding byte and miss "data".
        var withList = wav[..36].Concat(extra).Concat(wav[36..]).ToArray();
        var (rate, pcm) = Wav.Parse(withList);
        Assert.Equal(8000, rate);
        Assert.Equal(new short[] { 7, -7 }, pcm);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var good = PcmWav.Build([1, 2, 3], 44100);
        // Works on a clone, so each case carries its own damage and the shared good file stays
        // intact.
        byte[] Patch(int offset, params byte[] bytes)
        {
            var copy = (byte[])good.Clone();
            bytes.CopyTo(copy, offset);
            return copy;
        }
        // The good file is 50 bytes, 6 of them samples. The odd-size case is cut to 49 so that its
        // 5 declared bytes are all present and only the oddness is wrong.
        return new TheoryData<string, byte[]>
        {
            { "too short", good[..8] },
            { "not RIFF", Patch(0, (byte)'R', (byte)'I', (byte)'F', (byte)'X') },
            { "stereo", Patch(22, 2, 0) },
            { "8-bit", Patch(34, 8, 0) },
            { "float format", Patch(20, 3, 0) },
            { "data longer than file", Patch(40, 100, 0, 0, 0) },
            { "odd data size", Patch(40, 5, 0, 0, 0)[..49] },
            { "no data chunk", good[..36] },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Parse_rejects_malformed_files(string why, byte[] bytes)
    {
        // Record.Exception also returns null or an exception of another type, so the failure
        // message can name the case and what came instead.
        var error = Record.Exception(() => Wav.Parse(bytes));
        Assert.True(error is FormatException, $"{why}: got {error?.GetType().Name ?? "no exception"}");
    }
}
