using System.Diagnostics;
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Xunit.Abstractions;

namespace Orbisvale.Engine.Tests.Audio;

/// <summary>
/// Real SDL devices on SDL's disk driver: what the mixer plays lands in a file, and a file is the microphone.
/// The disk driver runs in real time, so these tests drive frames against the wall clock.
/// </summary>
public sealed class SdlDiskDriverTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// The random name gives each test instance its own folder, so files from another run cannot be
    /// mistaken for this one's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orbisvale-sdl-" + Guid.NewGuid().ToString("N"));

    public SdlDiskDriverTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // The devices are taken out before the folder with their files is deleted, and the hints
        // are cleared so that later tests do not open the disk driver.
        AudioDevices.Use(null, null);
        SdlAudio.SetHint("SDL_AUDIO_DRIVER", null);
        SdlAudio.SetHint("SDL_AUDIO_DISK_INPUT_FILE", null);
        SdlAudio.SetHint("SDL_AUDIO_DISK_OUTPUT_FILE", null);
        // A file that is still held open must not turn a passed test into a failed one; the folder
        // is then left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private HeadlessHost OpenDisk(string? inputFile = null)
    {
        var host = new HeadlessHost();
        // The hints have to be set before Install, which chooses and opens the output from them.
        SdlAudio.SetHint("SDL_AUDIO_DRIVER", "disk");
        SdlAudio.SetHint("SDL_AUDIO_DISK_OUTPUT_FILE", Path.Combine(_dir, "out.raw"));
        // With no input file given, the hint names a path that no test writes.
        SdlAudio.SetHint("SDL_AUDIO_DISK_INPUT_FILE", inputFile ?? Path.Combine(_dir, "none.raw"));
        SdlAudio.Install();
        // Stops here if Install fell back to another output, before the timing and file checks
        // could fail for a less obvious reason.
        Assert.IsType<SdlAudioOutput>(AudioDevices.Output);
        return host;
    }

    /// <summary>
    /// Runs real-time frames of about 5 ms until the condition holds or the time is up. Returns when a frame
    /// last began that still found it false, and when the frame that found it true ended: it came true in
    /// between. On a busy machine a frame can begin long after the 5 ms; the pair keeps that wait out of what
    /// is measured.
    /// </summary>
    private static (double NotYet, double Seen) RunRealTime(HeadlessHost host, Stopwatch clock, Func<bool> done, double timeoutSeconds, Action? eachFrame = null)
    {
        double last = clock.Elapsed.TotalSeconds, notYet = last;
        if (done()) return (notYet, last);
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            Thread.Sleep(5);
            double now = clock.Elapsed.TotalSeconds;
            host.Step((float)(now - last));
            last = now;
            eachFrame?.Invoke();
            if (done()) return (notYet, clock.Elapsed.TotalSeconds);
            notYet = now;
        }
        return (notYet, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// A 440 Hz sine plus a small ramp that repeats every 100 samples. The first sample is 0 + 0.25
    /// × 0.01 = 0.0025, not zero, so the start of the tone can be found in the file. The peak stays
    /// within 0.75, so mixing does not clip it.
    /// </summary>
    private static float[] Tone(int samples, int rate) =>
        Enumerable.Range(0, samples).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate) + 0.25f * ((i % 100 + 1) / 100f)).ToArray();

    [Fact]
    public void A_clip_played_through_a_source_comes_out_of_the_device_sample_for_sample_and_on_time()
    {
        var samples = Tone(22050, 44100);
        double openedAt, playedAt, stillPlaying, endedAt;
        var times = new List<(double Wall, float Time)>();
        using (var host = OpenDisk())
        {
            var clock = Stopwatch.StartNew();
            openedAt = 0;
            RunRealTime(host, clock, () => false, 0.2);
            var clip = AudioClip.Create("tone", samples.Length, 1, 44100);
            clip.SetData(samples, 0);
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            playedAt = clock.Elapsed.TotalSeconds;
            Assert.True(source.IsPlaying);
            (stillPlaying, endedAt) = RunRealTime(host, clock, () => !source.IsPlaying, 3, () => times.Add((clock.Elapsed.TotalSeconds - playedAt, source.Time)));
            Assert.False(source.IsPlaying);
            RunRealTime(host, clock, () => false, endedAt + 0.1);
        }
        // Heard for as long as the clip lasts, plus the device's latency (a buffer of 23 ms or so): it ended
        // after the last frame that found it playing and before the first that found it stopped.
        _out.WriteLine($"heard for {stillPlaying - playedAt:F3}..{endedAt - playedAt:F3} s");
        Assert.True(stillPlaying - playedAt <= 0.62 && endedAt - playedAt >= 0.49,
            $"heard for {stillPlaying - playedAt:F3}..{endedAt - playedAt:F3} s, not 0.49..0.62 s");
        for (int i = 1; i < times.Count; i++) Assert.True(times[i].Time >= times[i - 1].Time, "time never runs backwards");
        // Mid-way, the time heard follows the wall clock within a device buffer or two.
        var mid = times.First(t => t.Wall >= 0.25);
        Assert.InRange(mid.Time, mid.Wall - 0.08, mid.Wall + 0.01);
        Assert.Equal(0.5f, times[^1].Time, 3);

        var bytes = File.ReadAllBytes(Path.Combine(_dir, "out.raw"));
        var output = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, output, 0, output.Length * 4);
        int first = Array.FindIndex(output, v => v != 0f) / 2;
        Assert.True(first > 0, "the device wrote silence before the clip");
        // The stream is stereo float: each mono sample comes out on both channels, unchanged.
        for (int i = 0; i < samples.Length; i++)
        {
            Assert.Equal(samples[i], output[2 * (first + i)]);
            Assert.Equal(samples[i], output[2 * (first + i) + 1]);
        }
        Assert.All(output.Skip(2 * (first + samples.Length)).Take(2000), v => Assert.Equal(0f, v));
        // And at the right time: where the clip starts in the file is when it was played, give or take a buffer.
        Assert.InRange(first / 44100.0, playedAt - openedAt - 0.06, playedAt - openedAt + 0.06);
    }

    [Fact]
    public void A_file_fed_as_the_microphone_is_recorded_sample_for_sample_in_real_time_and_a_1_s_clip_stops_by_itself()
    {
        // The disk driver reads the input file in the device's format: float mono at the rate asked for.
        var spoken = Tone(66150, 44100);
        var input = Path.Combine(_dir, "in.raw");
        var bytes = new byte[spoken.Length * 4];
        Buffer.BlockCopy(spoken, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(input, bytes);
        using var host = OpenDisk(input);
        Assert.NotEmpty(Microphone.Devices);

        var clip = Microphone.Start(null, false, 1, 44100);
        Assert.NotNull(clip);
        var clock = Stopwatch.StartNew();
        var positions = new List<(double Wall, int Position)>();
        var (stillRecording, stoppedAt) = RunRealTime(host, clock, () => !Microphone.IsRecording(null), 3,
            () => { if (Microphone.IsRecording(null)) positions.Add((clock.Elapsed.TotalSeconds, Microphone.GetPosition(null))); });

        _out.WriteLine($"stopped after {stillRecording:F3}..{stoppedAt:F3} s");
        Assert.True(stillRecording <= 1.25 && stoppedAt >= 0.98, $"stopped after {stillRecording:F3}..{stoppedAt:F3} s, not 0.98..1.25 s");
        var half = positions.First(p => p.Wall >= 0.5);
        Assert.InRange(half.Position, (int)(44100 * (half.Wall - 0.1)), (int)(44100 * half.Wall) + 1024);
        for (int i = 1; i < positions.Count; i++) Assert.True(positions[i].Position >= positions[i - 1].Position);

        var recorded = new float[clip!.Samples];
        clip.GetData(recorded, 0);
        Assert.Equal(spoken.Take(44100).ToArray(), recorded);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void Without_any_sound_device_the_output_is_silent_in_real_time_says_so_once_and_there_is_no_microphone()
    {
        using var host = new HeadlessHost();
        var lines = new List<LogEntry>();
        EngineLog.MessageLogged += lines.Add;
        try
        {
            SdlAudio.SetHint("SDL_AUDIO_DRIVER", "no-such-driver");
            SdlAudio.Install();
        }
        finally
        {
            EngineLog.MessageLogged -= lines.Add;
        }
        Assert.IsType<SilentAudioOutput>(AudioDevices.Output);
        var warning = Assert.Single(lines, l => l.Kind == LogKind.Warning);
        Assert.Contains("playing silently", warning.Text);
        Assert.Empty(Microphone.Devices);
        Assert.Null(Microphone.Start(null, false, 1, 44100));
        Assert.Equal("no microphone found", Microphone.LastError);

        // Set-up goes on a while before the first sound (fonts, the server): the silent clock must not
        // have run through it, or the first mix catches up and the sound ends early.
        Thread.Sleep(150);
        var clip = AudioClip.Create("beep", 8820, 1, 44100);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        // Started before the play: a thread held up between the two (a busy machine) made the clip look short.
        var clock = Stopwatch.StartNew();
        source.Play();
        double ended = RunRealTime(host, clock, () => !source.IsPlaying, 5).Seen;
        // Not at once but about the clip's 0.2 s of real time (a frame early at most: frames step by what passed);
        // the end itself only has to come, how late depends on the machine's load.
        Assert.InRange(ended, 0.15, 4.9);
    }
}
