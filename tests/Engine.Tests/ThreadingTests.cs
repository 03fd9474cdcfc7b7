/*
 * Checks on which thread and in which frame work runs when it crosses between the main thread and
 * others, and how failures and log lines come through. Each test makes its own HeadlessHost on the
 * test thread, which then plays the main thread. Continuations and posted delegates wait until a
 * test advances the host with Step, RunUntil or RunFor, so asserts around those calls show the
 * timing. The two log tests advance no frames; they attach a handler to the static EngineLog event
 * and detach it in finally.
 */
using System.Runtime.CompilerServices;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Tests;

public class ThreadingTests
{
    private sealed class AsyncWorker : Behaviour
    {
        public int WorkerThread;
        public int ContinuationThread;
        public FramePhase ContinuationPhase;
        public int ContinuationFrame;
        public bool Done;
        /// <summary>
        /// With this option SetResult only schedules the waiting code; otherwise that code could
        /// run inside SetResult, on the test's main thread.
        /// </summary>
        public TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override void Start() => _ = Run();

        private async Task Run()
        {
            // This await keeps the captured context, which brings the lines below back to the main
            // thread; the inner one drops it with ConfigureAwait(false).
            await Task.Run(async () =>
            {
                WorkerThread = Environment.CurrentManagedThreadId;
                await Gate.Task.ConfigureAwait(false);
            });
            ContinuationThread = Environment.CurrentManagedThreadId;
            ContinuationPhase = GameTime.Phase;
            ContinuationFrame = GameTime.FrameCount;
            // Set last, so the other fields are filled once the test sees it.
            Done = true;
        }
    }

    [Fact]
    public void An_await_started_on_the_main_thread_resumes_there_after_a_worker_completion()
    {
        using var host = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var w = new SceneObject("w").AddComponent<AsyncWorker>();
        host.Step();
        Assert.True(SpinWait.SpinUntil(() => w.WorkerThread != 0, 5000));
        w.Gate.SetResult(); // completed from this thread, but the awaiting code is on a worker
        // Gives the worker time to finish, so that Done being false points to the missing frame
        // and not to a slow pool.
        Thread.Sleep(50);
        Assert.False(w.Done, "the continuation waits for a frame");
        int before = GameTime.FrameCount;
        Assert.True(host.RunUntil(() => w.Done, 5f));
        Assert.NotEqual(main, w.WorkerThread);
        Assert.Equal(main, w.ContinuationThread);
        Assert.Equal(FramePhase.AsyncContinuations, w.ContinuationPhase);
        Assert.True(w.ContinuationFrame > before);
    }

    [Fact]
    public void Work_posted_from_a_worker_runs_on_the_next_frame_in_order()
    {
        using var host = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        bool workerSawMainThread = true;
        var t = new Thread(() =>
        {
            workerSawMainThread = MainThread.IsMainThread;
            for (int i = 0; i < 100; i++)
            {
                // A for loop shares one variable among its closures; without this copy the
                // delegates would all record 100.
                int v = i;
                MainThread.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        });
        t.Start();
        t.Join();
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(main, s.Thread));
        Assert.False(workerSawMainThread);
        Assert.True(MainThread.IsMainThread);
    }

    [Fact]
    public void A_chain_of_yields_advances_one_step_per_frame()
    {
        using var host = new HeadlessHost();
        var frames = new List<int>();
        async Task Chain()
        {
            for (int i = 0; i < 3; i++)
            {
                // The first Yield is reached inside the call to Chain, before any frame, so i = 0
                // records frame 1 and i = 2 records frame 3.
                await Task.Yield();
                frames.Add(GameTime.FrameCount);
            }
        }
        var task = Chain();
        host.RunFor(5 / 60f);
        Assert.True(task.IsCompleted);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    /// <summary>
    /// Kept out of line so that no stack slot of the caller keeps the task alive, which would stop
    /// the collector from finding it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FireAndForgetFailure()
    {
        UnobservedFailures.LeftOnPurpose(e => e.Message == "nobody awaited me");
        _ = Task.Run(() => throw new InvalidOperationException("nobody awaited me"));
    }

    [Fact]
    public void Unobserved_task_failures_are_logged()
    {
        using var host = new HeadlessHost();
        var logged = new List<LogEntry>();
        // Locked because the report can arrive on the finalizer thread while the test reads the
        // list.
        void Collect(LogEntry e) { lock (logged) logged.Add(e); }
        EngineLog.MessageLogged += Collect;
        try
        {
            FireAndForgetFailure();
            // The task must have run and failed before a collection can find it: on a busy machine the
            // pool may take a while to get to it.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                // A failed task that nobody observed is reported when it is finalised, so each
                // round forces a collection and waits for the finalisers.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                lock (logged)
                    if (logged.Any(e => e.Text.Contains("nobody awaited me"))) break;
                Thread.Sleep(20);
            }
            lock (logged)
                Assert.Contains(logged, e => e.Kind == LogKind.Exception && e.Text.Contains("nobody awaited me"));
        }
        finally
        {
            EngineLog.MessageLogged -= Collect;
        }
    }

    [Fact]
    public void The_log_takes_lines_from_many_threads()
    {
        AppInfo.ProductName = "Orbisvale"; // the log file is named after the app
        using var host = new HeadlessHost();
        int count = 0;
        // The handler may run on several pool threads at once, hence Interlocked; 8 iterations of
        // 250 lines give the 2000 expected.
        void Collect(LogEntry e) { if (e.Text.StartsWith("line ", StringComparison.Ordinal)) Interlocked.Increment(ref count); }
        EngineLog.MessageLogged += Collect;
        try
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 250; i++) EngineLog.Info($"line {t}/{i} <color=red>x</color>");
            });
        }
        finally
        {
            EngineLog.MessageLogged -= Collect;
        }
        Assert.Equal(2000, count);
        EngineLog.CloseFile();
        var lines = File.ReadAllLines(Path.Combine(host.DataFolder, "Logs", "orbisvale.log"));
        Assert.Equal(2000, lines.Count(l => l.Contains("[Info] line ")));
        Assert.Contains(lines, l => l.EndsWith("<color=red>x</color>", StringComparison.Ordinal));

        // After this call orbisvale.log holds only the new line, and the earlier 2000 are found in
        // orbisvale.prev.log.
        EngineLog.StartNewFile();
        EngineLog.Info("next run");
        EngineLog.CloseFile();
        var logs = Path.Combine(host.DataFolder, "Logs");
        Assert.Equal(new[] { "next run" }, File.ReadAllLines(Path.Combine(logs, "orbisvale.log")).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        Assert.Equal(2000, File.ReadAllLines(Path.Combine(logs, "orbisvale.prev.log")).Count(l => l.Contains("[Info] line ")));
    }
}
