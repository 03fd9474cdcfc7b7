using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Tests.Hosting;

/// <summary>
/// What the test runner does around a test: its body runs under a context of the runner's that wraps the one
/// current before, and afterwards the runner puts back that earlier one, which for a headless test is the
/// engine context of the host made in the test's constructor. A test that restarted its host left that
/// dead context on the runner's thread; the runner's next continuation posted to it never ran and the run
/// stood still with no thread busy.
/// </summary>
public sealed class RunnerContextTests
{
    private sealed class Restarting : HeadlessTest
    {
        public Restarting() => FirstContext = SynchronizationContext.Current;

        public SynchronizationContext? FirstContext { get; }

        public void RestartNow() => Restart();
    }

    [Fact]
    public void A_test_that_restarts_its_host_leaves_the_runners_context_as_it_found_it()
    {
        var outer = SynchronizationContext.Current;
        var test = new Restarting();
        Assert.IsType<MainThreadContext>(test.FirstContext);
        var body = new SynchronizationContext();
        SynchronizationContext.SetSynchronizationContext(body);
        try
        {
            test.RestartNow();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(test.FirstContext);
        }
        test.Dispose();

        Assert.Same(outer, SynchronizationContext.Current);
        // A continuation captured now runs, instead of waiting in the queue of a host that has ended.
        var ran = new ManualResetEventSlim();
        (SynchronizationContext.Current ?? new SynchronizationContext()).Post(_ => ran.Set(), null);
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)), "work posted after the test never ran");
    }

    [Fact]
    public void A_host_ending_leaves_no_engine_context_current_even_one_put_back_by_its_caller()
    {
        var outer = SynchronizationContext.Current;
        var first = new Orbisvale.Engine.Hosting.HeadlessHost();
        var firstContext = first.Context;
        first.Dispose();
        var second = new Orbisvale.Engine.Hosting.HeadlessHost();
        SynchronizationContext.SetSynchronizationContext(firstContext);
        second.Dispose();
        Assert.IsNotType<MainThreadContext>(SynchronizationContext.Current);
        SynchronizationContext.SetSynchronizationContext(outer);
    }
}
