/*
 * Checks that EngineDelay waits by the unscaled clock, resumes on the thread that steps the host,
 * and keeps cancellation to one wait.
 */
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Tests;

public class EngineDelayTests
{
    [Fact]
    public void A_delay_follows_the_unscaled_clock_and_resumes_on_the_main_thread_in_its_frame()
    {
        using var host = new HeadlessHost();
        GameTime.TimeScale = 0; // paused: the wait still counts down
        var thread = Environment.CurrentManagedThreadId;
        float? resumedAt = null;
        int resumedOn = -1;
        async Task Wait()
        {
            await EngineDelay.Realtime(1000);
            resumedAt = GameTime.UnscaledTime;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        _ = Wait();
        // Nine steps end at 0.9 of the 1 second, so the tenth must resume the wait.
        host.RunFor(0.9f, 0.1f);
        Assert.Null(resumedAt);
        host.Step(0.1f);
        Assert.Equal(1.0f, resumedAt!.Value, 3);
        Assert.Equal(thread, resumedOn);
    }

    [Fact]
    public void A_cancelled_delay_ends_cancelled_and_only_its_own_wait()
    {
        using var host = new HeadlessHost();
        using var first = new CancellationTokenSource();
        var a = EngineDelay.Realtime(500, first.Token);
        var b = EngineDelay.Realtime(500);
        host.Step(0.25f);
        // Cancelled halfway, a must not take b along, though both have the same length. The last
        // short step carries the clock clearly past 0.5 seconds.
        first.Cancel();
        host.Step(0.25f);
        host.Step(0.01f);
        Assert.True(a.IsCanceled);
        Assert.True(b.IsCompletedSuccessfully);
        Assert.False(EngineDelay.AnyPending);
    }
}
