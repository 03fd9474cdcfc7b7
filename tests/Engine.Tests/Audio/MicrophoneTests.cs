/*
 * Records from the headless host's scripted microphone through the static Microphone calls. Feed
 * supplies the sound in advance, Start returns a clip at once, and stepping the host fills it. A
 * start that fails returns null and leaves the reason in LastError, while a call from another
 * thread throws.
 */
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Tests.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Fed_samples_fill_the_clip_in_game_time_and_a_recording_stops_itself_at_its_length()
    {
        // More samples are fed than the clip's 44100, so the recording ends because the clip is
        // full, not because the input ran dry.
        var spoken = Enumerable.Range(0, 60000).Select(i => (i % 1000) / 1000f).ToArray();
        _host.MicrophoneInput.Feed(spoken);
        Assert.Equal(new[] { "scripted microphone" }, Microphone.Devices);

        var clip = Microphone.Start(null, false, 1, 44100)!;
        Assert.Equal(44100, clip.Samples);
        Assert.True(Microphone.IsRecording(null));
        _host.RunFor(0.5f, 0.1f);
        Assert.Equal(22050, Microphone.GetPosition(null));
        // At 1.1 s in total the one-second clip is full; the device must stop as well, not just
        // the recording.
        _host.RunFor(0.6f, 0.1f);
        Assert.False(Microphone.IsRecording(null));
        Assert.False(_host.MicrophoneInput.IsRunning);

        var recorded = new float[44100];
        clip.GetData(recorded, 0);
        Assert.Equal(spoken.Take(44100), recorded);
    }

    [Fact]
    public void A_looping_recording_wraps_and_End_keeps_what_was_written()
    {
        // The + 1 keeps every fed sample above zero, so a zero in the clip can only mean silence.
        var spoken = Enumerable.Range(0, 1100).Select(i => (i + 1) / 1100f).ToArray();
        _host.MicrophoneInput.Feed(spoken);
        var clip = Microphone.Start("scripted microphone", true, 1, 1000)!;
        _host.RunFor(1.25f, 0.05f);
        Assert.True(Microphone.IsRecording(null));
        // 1.25 s at 1000 Hz is 1250 samples, which wraps to 1250 − 1000 = 250.
        Assert.Equal(250, Microphone.GetPosition(null));
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        var data = new float[1000];
        clip.GetData(data, 0);
        // Sample 1099, the last one fed, lands at 1099 − 1000 = 99. From 100 on, silence has
        // overwritten the first pass, while index 500 was not reached again and keeps its old
        // value.
        Assert.Equal(spoken[1099], data[99]);
        Assert.Equal(0f, data[100]);
        Assert.Equal(spoken[500], data[500]);
    }

    [Theory]
    [InlineData("no device", null, "no microphone found")]
    [InlineData("unknown name", "USB headset", "no microphone named 'USB headset'")]
    [InlineData("refuses to open", null, "the microphone 'scripted microphone' did not start: busy")]
    public void Starting_without_a_usable_microphone_fails_clearly(string situation, string? device, string reason)
    {
        // "unknown name" needs no setup, because the device argument alone causes that failure.
        if (situation == "no device") AudioDevices.Use(_host.AudioOutput, null);
        if (situation == "refuses to open") _host.MicrophoneInput.FailToStart = "busy";
        Assert.Null(Microphone.Start(device, false, 1, 44100));
        Assert.Equal(reason, Microphone.LastError);
        Assert.False(Microphone.IsRecording(device));
    }

    [Fact]
    public void The_microphone_belongs_to_the_main_thread()
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            // Caught inside the worker, since an unhandled exception on a thread would bring down
            // the test process. Join makes sure the result is there before it is read.
            try { Microphone.Start(null, false, 1, 44100); }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(failure);
    }
}
