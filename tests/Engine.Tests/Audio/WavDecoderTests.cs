/*
 * Feeds WavDecoder.Decode with WAV files built in memory and checks the samples, the clip figures
 * and the error texts that come back. Wav assembles the bytes for the format rows, the stereo test
 * and all but one of the broken rows, so a wrong header field there shifts many expectations at
 * once. The last test takes the longer way round, through a file on disk and WebRequest, where a
 * failure has to arrive as a result value instead of an exception.
 */
using System.Text;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Tests.Audio;

public sealed class WavDecoderTests
{
    /// <summary>
    /// Chunks are written front to back with a RIFF size of zero, which is patched once the total
    /// length is known. The format argument reaches the file either directly or, when extensible,
    /// inside the longer fmt chunk.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extensible = false, bool junkChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 3 bytes but takes up 4, because RIFF pads odd chunks to an even
        // length. A reader that skips just 3 would miss the start of "fmt ".
        if (junkChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format); w.Write(channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        // These fields add 2 + 2 + 4 + 2 + 14 = 24 bytes to the basic 16, which gives the 40
        // declared above.
        if (extensible) { w.Write((ushort)22); w.Write(bits); w.Write(0); w.Write(format); w.Write(new byte[14]); }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own field and the tag before it, hence the 8.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// Integers scale by their full range: 16-bit 0x4000 is 16384 / 32768 = 0.5. 8-bit data is
    /// unsigned around 128, so 192 gives 64 / 128 = 0.5.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Formats => new()
    {
        { "16-bit PCM", Wav(1, 1, 44100, 16, new byte[] { 0xFF, 0x7F, 0x00, 0x80, 0x00, 0x40 }), new[] { 32767 / 32768f, -1f, 0.5f } },
        { "8-bit PCM", Wav(1, 1, 8000, 8, new byte[] { 0, 128, 192 }), new[] { -1f, 0f, 0.5f } },
        { "24-bit PCM", Wav(1, 1, 48000, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }), new[] { 0.5f, -0.5f } },
        { "32-bit PCM", Wav(1, 1, 48000, 32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0x80 }), new[] { 0.5f, -1f } },
        { "32-bit float", Wav(3, 1, 22050, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-0.75f)).ToArray()), new[] { 0.25f, -0.75f } },
        { "extensible 16-bit, after a LIST chunk", Wav(1, 1, 44100, 16, new byte[] { 0x00, 0x40 }, extensible: true, junkChunk: true), new[] { 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Reads_the_sample_formats(string format, byte[] file, float[] expected)
    {
        var clip = WavDecoder.Decode(file, format);
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        Assert.Equal(expected, data);
        Assert.Equal(1, clip.Channels);
    }

    [Fact]
    public void Stereo_keeps_its_channels_and_rate()
    {
        // Eight bytes at 2 channels of 2 bytes make 2 samples, since Samples counts per channel.
        var clip = WavDecoder.Decode(Wav(1, 2, 22050, 16, new byte[] { 0, 0x40, 0, 0xC0, 0, 0, 0, 0 }));
        Assert.Equal((2, 2, 22050), (clip.Samples, clip.Channels, clip.Frequency));
    }

    /// <summary>
    /// The cuts follow the layout: 12 bytes of RIFF header, 8 of chunk header and 16 of fmt body.
    /// Cutting at 30 leaves 10 bytes of that body, while cutting at 36 ends right behind it.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not RIFF", Encoding.ASCII.GetBytes("ID3 this is an mp3 file"), "not a WAV file" },
        { "ADPCM", Wav(2, 1, 8000, 4, new byte[8]), "WAV encoding 2 is not supported" },
        { "12-bit PCM", Wav(1, 1, 8000, 12, new byte[8]), "12-bit PCM are not supported" },
        { "no samples", Wav(1, 1, 8000, 16, Array.Empty<byte>()), "holds no samples" },
        { "truncated before data", Wav(1, 1, 8000, 16, new byte[4])[..30], "too short" },
        { "no data chunk", Wav(1, 1, 8000, 16, new byte[4])[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Anything_else_is_a_clear_error(string situation, byte[] file, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(file));
        Assert.Contains(message, e.Message);
        Assert.NotNull(situation);
    }

    [Fact]
    public void A_web_request_loads_a_wav_file_by_its_file_address_and_reports_failures_as_results()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, "SavedAudios", "Player2026.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Wav(1, 1, 44100, 16, new byte[] { 0, 0x40, 0, 0x40 }));
        File.WriteAllBytes(path + ".txt", "hello"u8.ToArray());

        // All four requests start before any frame runs, so one wait covers them.
        var ok = WebRequest.GetAudioClip("file://" + path);
        var missing = WebRequest.GetAudioClip("file://" + path + ".gone");
        var garbage = WebRequest.GetAudioClip("file://" + path + ".txt");
        var remote = WebRequest.GetAudioClip("https://example.com/a.wav");
        Assert.True(host.RunUntil(() => ok.IsDone && missing.IsDone && garbage.IsDone && remote.IsDone, 5));

        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal(("Player2026", 2, 44100), (ok.AudioClip!.Name, ok.AudioClip.Samples, ok.AudioClip.Frequency));
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Null(missing.AudioClip);
        // This file can be read but not decoded, which sets its result apart from the missing one.
        Assert.Equal(WebRequestResult.DataProcessingError, garbage.Result);
        Assert.Contains("not a WAV file", garbage.Error);
        Assert.Equal(WebRequestResult.ConnectionError, remote.Result);
        Assert.Contains("only file://", remote.Error);
    }
}
