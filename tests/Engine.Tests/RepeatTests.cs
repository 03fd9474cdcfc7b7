/*
 * Runs callbacks through a probe's Repeat and Invoke and checks when, and how often, they fire in
 * game time. Each test opens a HeadlessHost, then creates its probes, then advances the clock with
 * Step or RunFor in frames of a chosen length, so the expected counts and times follow from
 * arithmetic.
 */
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Tests;

public class RepeatTests
{
    [Theory]
    [InlineData(0.016f)]
    [InlineData(0.05f)]
    [InlineData(1f / 60f)]
    [InlineData(0.2f)]
    public void A_period_of_ten_milliseconds_runs_a_hundred_times_per_second(float frame)
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        int runs = 0;
        // The first run is due at 0.01, not at 0, so one second holds the due times 0.01 to 1.00:
        // exactly 100. With 0.2 s frames that is 20 runs in each of 5 frames.
        p.Repeat(() => runs++, 0.01f, 0.01f);
        host.RunFor(1f, frame);
        Assert.Equal(100, runs);
        host.RunFor(2f, frame);
        Assert.Equal(300, runs);
    }

    [Fact]
    public void Each_frame_runs_as_many_times_as_the_period_fits_into_it()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        var perFrame = new List<int>();
        int runs = 0;
        p.Repeat(() => runs++, 0f, 0.01f);
        host.Step(0.05f);
        perFrame.Add(runs);
        host.Step(0.016f);
        perFrame.Add(runs);
        // Shorter than the period, yet one run falls due: the clock goes from 0.066 to 0.070, so
        // due times carry over between frames.
        host.Step(0.004f);
        perFrame.Add(runs);
        // Due at 0, 0.01 … 0.05 → 6 in the first frame; 0.06 in the second; 0.07 at 0.07.
        Assert.Equal(new[] { 6, 7, 8 }, perFrame);
    }

    [Fact]
    public void First_delay_then_period()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        var times = new List<float>();
        p.Repeat(() => times.Add(GameTime.Time), 0.5f, 0.2f);
        host.RunFor(1f, 0.1f);
        // The next run would be due at 1.1, past the end. Rounding removes the float error of
        // adding up 0.1 s frames.
        Assert.Equal(new[] { 0.5f, 0.7f, 0.9f }, times.Select(t => MathF.Round(t, 3)));
    }

    [Fact]
    public void Cancel_deactivation_and_time_scale_stop_runs()
    {
        using var host = new HeadlessHost();
        var a = Probe.Create("a");
        var b = Probe.Create("b");
        int ra = 0, rb = 0;
        var ha = a.Repeat(() => ra++, 0f, 0.1f);
        b.Repeat(() => rb++, 0f, 0.1f);
        host.RunFor(0.5f, 0.1f);
        a.CancelRepeat(ha);
        // Off and on again with no frame between: the repeat must be dropped, not merely paused,
        // for rb to stay put.
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        int ra0 = ra, rb0 = rb;
        host.RunFor(0.5f, 0.1f);
        Assert.Equal(ra0, ra);
        Assert.Equal(rb0, rb);
        Assert.False(ha.IsActive);

        var c = Probe.Create("c");
        int rc = 0;
        c.Repeat(() => rc++, 0f, 0.1f);
        GameTime.TimeScale = 0;
        host.RunFor(1f, 0.1f);
        Assert.Equal(1, rc); // the run due at once, then nothing while paused
    }

    [Fact]
    public void A_zero_or_negative_period_is_refused()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Repeat(() => { }, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Repeat(() => { }, 0, -1));
    }

    [Fact]
    public void Invoke_runs_once_after_the_delay()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        var times = new List<float>();
        var h = p.Invoke(() => times.Add(GameTime.Time), 0.3f);
        host.RunFor(1f, 0.1f);
        Assert.Equal(new[] { 0.3f }, times.Select(t => MathF.Round(t, 3)));
        Assert.False(h.IsActive);
    }
}
