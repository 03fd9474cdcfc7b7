using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Tests.Hosting;

/// <summary>
/// Inside a test body the runner puts a context of its own on the thread, which counts what is posted through
/// it and waits for all of it after the body. Work a test starts that fails later (a request to a host nobody
/// serves) must resume through the engine's queue, or the runner waits for it forever.
/// </summary>
public sealed class TestBodyContextTests : HeadlessTest
{
    [Fact]
    public void Work_started_in_a_test_body_resumes_through_the_engine_not_the_runner()
    {
        Host.Step();
        Assert.IsType<MainThreadContext>(SynchronizationContext.Current);
        Assert.Same(Host.Context, SynchronizationContext.Current);

        // A continuation that arrives after the last frame of the test waits in the engine's queue,
        // where the end of the host runs it, instead of in the runner's count.
        var late = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool resumed = false;
        async Task Resume()
        {
            await late.Task;
            resumed = true;
        }
        var work = Resume();
        Bounded.Run(async () => { await Task.Delay(50); late.SetResult(); }, "the late completion");
        Assert.False(resumed);
        Assert.Equal(1, Host.Context.PendingCount);
        Host.Step();
        Assert.True(resumed && work.IsCompleted);
    }
}
