/*
 * Plays generated clips through audio sources and checks both the sources' state and the mixed
 * samples that the scripted output received. Clip and Source build the sound and its player; after
 * Play, playback advances only as the test steps the host. Heard returns stereo samples in turn,
 * left then right, so frame n sits at 2n and 2n + 1. xUnit makes a new instance for each test,
 * which gives each its own host.
 */
using Orbisvale.Engine.Audio;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Engine.Tests.Audio;

/// <summary>Playback on the headless host's scripted output, which consumes the mix in game time.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static AudioClip Clip(float[] samples, int rate = 44100, int channels = 1)
    {
        // The array counts samples over all channels, while Create takes the length per channel.
        // 44100 mono samples at the default rate make one second.
        var clip = AudioClip.Create("c", samples.Length / channels, channels, rate);
        clip.SetData(samples, 0);
        return clip;
    }

    private static AudioSource Source(AudioClip clip)
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void Time_follows_what_the_device_consumed_and_playing_ends_with_the_last_sample()
    {
        var source = Source(Clip(new float[44100]));
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        _host.RunFor(0.25f, 0.05f);
        Assert.Equal(0.25f, source.Time, 3);
        // This brings the total to 0.95 s of a 1 s clip, so it still plays; the next 0.1 s passes
        // the end, and Time falls back to 0.
        _host.RunFor(0.7f, 0.05f);
        Assert.True(source.IsPlaying);
        _host.RunFor(0.1f, 0.05f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Several_sources_mix_into_one_stream_with_their_volumes_and_the_sum_clips()
    {
        // The lengths differ so that the sources drop out one by one: c after frame 1000, b after
        // 2205 and a after 4410. Frame 1500 then holds a + b = 0.25 + 0.5 × 0.5 = 0.5.
        var a = Source(Clip(Enumerable.Repeat(0.25f, 4410).ToArray()));
        var b = Source(Clip(Enumerable.Repeat(0.5f, 2205).ToArray()));
        var c = Source(Clip(Enumerable.Repeat(0.9f, 1000).ToArray()));
        b.Volume = 0.5f;
        a.Play();
        b.Play();
        c.Play();
        _host.RunFor(0.2f, 0.05f);
        var heard = _host.AudioOutput.Heard();
        Assert.Equal(1f, heard[0]); // 0.25 + 0.25 + 0.9 clips at 1
        Assert.Equal(0.5f, heard[2 * 1500]); // c has ended
        Assert.Equal(0.25f, heard[2 * 3000 + 1]); // b has ended; right channel too
        Assert.Equal(0f, heard[2 * 5000]);
        Assert.False(a.IsPlaying || b.IsPlaying || c.IsPlaying);
    }

    [Fact]
    public void A_clip_of_another_rate_is_resampled_and_keeps_its_length_in_seconds()
    {
        // 11025 samples at 22050 Hz last 0.5 s, so the clip is half done after 0.25 s and over
        // after 0.55 s.
        var ramp = Enumerable.Range(0, 11025).Select(i => i / 11025f).ToArray();
        var source = Source(Clip(ramp, 22050));
        source.Play();
        _host.RunFor(0.25f, 0.05f);
        Assert.Equal(0.25f, source.Time, 3);
        _host.RunFor(0.3f, 0.05f);
        var heard = _host.AudioOutput.Heard();
        // The output runs at twice the clip's rate: frame 2000 is sample 1000 itself, and frame
        // 2001 falls midway between two samples and gets their mean.
        Assert.Equal(ramp[1000], heard[2 * 2000], 4);
        Assert.Equal((ramp[1000] + ramp[1001]) / 2, heard[2 * 2001], 4);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_and_disabling_silence_a_source_and_play_starts_again_from_the_beginning()
    {
        var source = Source(Clip(Enumerable.Repeat(0.5f, 44100).ToArray()));
        source.Play();
        _host.RunFor(0.3f, 0.05f);
        source.Stop();
        Assert.False(source.IsPlaying);
        // Forgets the sound from before Stop, so the check sees only what follows it.
        _host.AudioOutput.ClearHeard();
        _host.Step(0.05f);
        Assert.All(_host.AudioOutput.Heard(), v => Assert.Equal(0f, v));

        source.Play();
        _host.Step(0.1f);
        // 0.1 and not 0.4: Play does not resume where Stop left off.
        Assert.Equal(0.1f, source.Time, 3);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);

        source.SceneObject.SetActive(true);
        source.Loop = true;
        source.Play();
        _host.RunFor(1.5f, 0.05f);
        Assert.True(source.IsPlaying);
        // 1.5 s into a looping 1 s clip is 0.5 s into its second pass.
        Assert.Equal(0.5f, source.Time, 2);
    }
}
