/*
 * Drives SavWav through a loaded chat scene and checks the bytes on disk, the chat's queued ids,
 * the stored messages and the notice shown to the user. The constructor prepares what the tests
 * rely on: a fixed clock, an endpoint, demo data and an open chat whose voice character has
 * finished starting up. Save stamps its ids with that clock, so the tests can look files up by
 * exact name. Dispose puts the previous clock back. The naming and trimming tests also call
 * SavWav's static helpers directly.
 */
using System.Buffers.Binary;
using Orbisvale.App.Tests.Chat;
using Orbisvale.Engine.Audio;
using Orbisvale.Scripts;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Voice;

/// <summary>The WAV writer on the main scene with Mia's chat open, at a fixed local time.</summary>
public sealed class SavWavTests : ChatSceneTestBase
{
    /// <summary>
    /// Read by the field initialiser, before the constructor body swaps the provider; Dispose needs
    /// this value to undo the swap.
    /// </summary>
    private readonly TimeProvider _previousClock = ChatClock.Provider;
    /// <summary>
    /// Ids append year, month, day, hour and minute without padding, so this moment gives 20263395;
    /// the 40 seconds do not show in it.
    /// </summary>
    private readonly ManualTime _clock = new(new DateTime(2026, 3, 3, 9, 5, 40));

    public SavWavTests()
    {
        ChatClock.Provider = _clock;
        UseEndpoint("http://127.0.0.1:9");
        LoadDemo();
        var voice = Open("Mia").GetComponent<Quorin.Scripts.QuorinNPC>()!;
        Host.Step();
        // Start-up runs as a task, so this waits in real time. The task only has to complete; its
        // outcome is not checked.
        Assert.True(RunUntilReal(() => voice.StartUpTask?.IsCompleted == true, 10));
    }

    public override void Dispose()
    {
        // The provider is static, so a fixed clock left here would reach code that runs after this
        // test.
        ChatClock.Provider = _previousClock;
        base.Dispose();
    }

    /// <summary>
    /// With one channel, the array length is also the clip's length in samples: 44100 values last
    /// one second at the default rate.
    /// </summary>
    private static AudioClip Clip(float[] samples, int rate = 44100)
    {
        var clip = AudioClip.Create("rec", samples.Length, 1, rate);
        clip.SetData(samples, 0);
        return clip;
    }

    private static string WavPath(string id) => Path.Combine(SavWav.Folder, id + ".wav");

    [Fact]
    public void One_second_at_44100_Hz_mono_makes_a_44_byte_header_and_88200_bytes_of_samples()
    {
        Assert.True(SavWav.Save("Player", Clip(new float[44100])));
        var bytes = File.ReadAllBytes(WavPath("Player2026339" + "5"));
        Assert.Equal(44 + 88200, bytes.Length);
        var expectedHeader = new byte[44];
        "RIFF"u8.CopyTo(expectedHeader);
        // The RIFF size counts what follows this field: 36 more header bytes plus 88200 bytes of
        // samples.
        BinaryPrimitives.WriteUInt32LittleEndian(expectedHeader.AsSpan(4), 88236);
        "WAVEfmt "u8.CopyTo(expectedHeader.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(expectedHeader.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(expectedHeader.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(expectedHeader.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(expectedHeader.AsSpan(24), 44100);
        // Byte rate: 44100 samples × 1 channel × 2 bytes. The block size in the next field is 1 ×
        // 2 = 2.
        BinaryPrimitives.WriteInt32LittleEndian(expectedHeader.AsSpan(28), 88200);
        BinaryPrimitives.WriteInt16LittleEndian(expectedHeader.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(expectedHeader.AsSpan(34), 16);
        "data"u8.CopyTo(expectedHeader.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(expectedHeader.AsSpan(40), 88200);
        Assert.Equal(expectedHeader, bytes[..44]);
        Assert.Contains(Log, l => l == "Saving audio clip too: " + WavPath("Player20263395"));
        // A temporary file left behind would mean the final rename did not happen.
        Assert.Empty(Directory.GetFiles(SavWav.Folder, "*.tmp"));
    }

    /// <summary>
    /// The scale is 32767 on both sides, so -1 gives -32767 and not -32768. Half scale is 16383.5,
    /// which tells truncation (16383) from rounding (16384).
    /// </summary>
    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(0.5f, 16383)]
    [InlineData(0f, 0)]
    [InlineData(-0.00002f, 0)] // truncated toward zero
    [InlineData(1.5f, 32767)] // louder than full scale holds, never wraps
    [InlineData(-3f, -32767)]
    public void Samples_are_written_as_sample_times_32767_truncated(float sample, short expected)
    {
        SavWav.Save("Player", Clip(new[] { sample }));
        var bytes = File.ReadAllBytes(WavPath("Player20263395"));
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
    }

    /// <summary>
    /// The counter belongs to the whole id, name included: Player keeps its plain id although Mia
    /// has already used that minute twice, and Mia's third save goes on with 2.
    /// </summary>
    [Fact]
    public void Saves_within_one_minute_get_base_base1_base2_ids_in_the_chat_and_the_store()
    {
        SavWav.Save("Mia", Clip(new float[441]));
        SavWav.Save("Mia", Clip(new float[441]));
        SavWav.Save("Player", Clip(new float[441]));
        SavWav.Save("Mia", Clip(new float[441]));

        Assert.Equal(new[] { "Mia20263395", "Mia202633951", "Player20263395", "Mia202633952" }, Chat.queuedAudioIds);
        // Only the character's messages are stored locked; the player's own is open from the
        // start.
        var stored = Stored().Where(m => m.IsAudio).Select(m => (m.AudioID, m.MessageFromPlayer, m.Locked, m.MessageContent)).ToList();
        Assert.Equal(new[]
        {
            ("Mia20263395", false, true, ""), ("Mia202633951", false, true, ""), ("Player20263395", true, false, ""), ("Mia202633952", false, true, ""),
        }, stored.Select(s => (s.AudioID!, s.MessageFromPlayer, s.Locked, s.MessageContent)));
        // One file per id shows that no save overwrote an earlier one.
        Assert.All(Chat.queuedAudioIds, id => Assert.True(File.Exists(WavPath(id))));
    }

    /// <summary>
    /// The extension is matched in full and without regard to case, so .WAV is kept as it stands
    /// while .wave still gets .wav added.
    /// </summary>
    [Theory]
    [InlineData("Player20263395", "Player20263395.wav")]
    [InlineData("Mia.WAV", "Mia.WAV")]
    [InlineData("Mia.wav", "Mia.wav")]
    [InlineData("Mia.wave", "Mia.wave.wav")]
    public void An_id_that_already_ends_in_wav_gets_no_second_extension(string id, string file) =>
        Assert.Equal(file, SavWav.FileNameFor(id));

    /// <summary>
    /// Each dot and slash becomes one underscore, so ../../ turns into six. Spaces and accented
    /// letters stay.
    /// </summary>
    [Theory]
    [InlineData("Mia", "Mia")]
    [InlineData("../../etc/passwd", "______etc_passwd")]
    [InlineData("a/b\\c", "a_b_c")]
    [InlineData("Ana María", "Ana María")]
    public void A_name_never_leads_the_file_out_of_SavedAudios(string name, string safe)
    {
        Assert.Equal(safe, SavWav.SafeFileName(name));
        SavWav.Save(name, Clip(new float[10]));
        var file = Assert.Single(Directory.GetFiles(SavWav.Folder));
        Assert.Equal(safe + "20263395.wav", Path.GetFileName(file));
    }

    [Fact]
    public void A_file_that_cannot_be_written_adds_no_bubble_stores_nothing_and_tells_the_user()
    {
        StartupNotices.Clear();
        // The id check looks for files only: a folder of that name makes the final rename fail.
        var id = "Player20263395";
        Directory.CreateDirectory(WavPath(id));
        Assert.False(SavWav.Save("Player", Clip(new float[100])));
        Assert.Empty(Chat.queuedAudioIds);
        Assert.DoesNotContain(Stored(), m => m.AudioID == id);
        // GetFiles does not list directories, so the blocking folder is not counted; an empty
        // result means the temporary file was removed after the failed rename.
        Assert.Empty(Directory.GetFiles(SavWav.Folder));
        Assert.Empty(Directory.GetFiles(WavPath(id)));
        Assert.Contains(StartupNotices.All, n => n.Contains("voice message could not be saved"));
        StartupNotices.Clear();
    }

    /// <summary>
    /// The pieces take 1, 2, 4 and 9 bytes in UTF-8, so each name is over 255 bytes (300, 400, 360
    /// and 2250), even where its character count is lower.
    /// </summary>
    [Theory]
    [InlineData(300, "a")]
    [InlineData(200, "é")]
    [InlineData(90, "😀")]
    [InlineData(250, "देव")]
    public void A_name_longer_than_a_file_name_allows_is_cut_to_fit_in_bytes(int repeat, string piece)
    {
        var name = string.Concat(Enumerable.Repeat(piece, repeat));
        Assert.True(SavWav.Save(name, Clip(new float[10])));
        var file = Path.GetFileName(Assert.Single(Directory.GetFiles(SavWav.Folder)));
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(file) <= 255);
        // The cut applies to the name alone: the time stamp and extension still follow it, so the
        // name's own limit has to leave room for them.
        Assert.StartsWith(SavWav.SafeFileName(name), file);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(SavWav.SafeFileName(name)) <= SavWav.MaxNameBytes);
        // Cut between characters, never inside one (no replacement character in the name).
        Assert.DoesNotContain('\uFFFD', file);
        Assert.Single(Chat.queuedAudioIds);
    }

    [Fact]
    public void A_missing_clip_adds_stores_and_writes_nothing()
    {
        Assert.False(SavWav.Save("Player", null));
        Assert.Empty(Chat.queuedAudioIds);
        Assert.DoesNotContain(Stored(), m => m.IsAudio);
        // The folder is not even created when there is nothing to save.
        Assert.False(Directory.Exists(SavWav.Folder));
    }

    [Fact]
    public void Trimming_keeps_a_tenth_of_a_second_around_the_loud_part()
    {
        var samples = new float[100_000];
        // Both ends are included, which makes 10,001 loud samples.
        for (int i = 20_000; i <= 30_000; i++) samples[i] = 0.5f;
        var clip = SavWav.TrimSilence(Clip(samples), 0.01f)!;
        // A tenth of a second is 4,410 samples. The kept range runs from 15,590 up to but not
        // including 34,410, so the margin after the last loud sample is one shorter than the one
        // before; the total is 18,820.
        Assert.Equal(4_410 + 10_001 + 4_409, clip.Samples);
        var kept = new float[clip.Samples];
        clip.GetData(kept, 0);
        // These four reads sit on both sides of each edge, so a cut that is off by one sample
        // fails.
        Assert.Equal(0f, kept[4_409]);
        Assert.Equal(0.5f, kept[4_410]);
        Assert.Equal(0.5f, kept[4_410 + 10_000]);
        Assert.Equal(0f, kept[4_410 + 10_001]);
        Assert.Equal(("TempClip", 1, 44100), (clip.Name, clip.Channels, clip.Frequency));
        Assert.Contains(Log, l => l == "Clip trimmed to: 100000/18820");
    }

    [Theory]
    [InlineData(44100 * 30, 4_409)] // all silent: the leading margin stays, then the last sample goes
    [InlineData(1, 0)]
    public void Trimming_silence(int count, int kept)
    {
        // The list overload returns null when nothing is left, so callers must be ready for no
        // clip at all.
        var clip = SavWav.TrimSilence(new List<float>(new float[count]), 0.01f, 1, 44100);
        if (kept == 0)
        {
            Assert.Null(clip);
            Assert.Contains(Log, l => l == "Clip trimmed to 0 length");
        }
        else
        {
            Assert.Equal(kept, clip!.Samples);
        }
    }
}
