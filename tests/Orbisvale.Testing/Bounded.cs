namespace Orbisvale.Testing;

/// <summary>
/// Waits that end: a test that blocks on work gives it a time and fails naming what it waited for, rather
/// than holding the whole run until an outside timeout kills the test host.
/// </summary>
public static class Bounded
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(60);

    public static void Wait(Task task, string what, TimeSpan? within = null)
    {
        var limit = within ?? Default;
        bool done;
        try
        {
            done = task.Wait(limit);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
            throw;
        }
        if (!done) throw new TimeoutException($"{what} did not finish within {limit.TotalSeconds:0} s");
    }

    public static T Result<T>(Task<T> task, string what, TimeSpan? within = null)
    {
        Wait(task, what, within);
        return task.Result;
    }

    /// <summary>Runs <paramref name="start"/> on the thread pool and waits for it.</summary>
    public static void Run(Func<Task> start, string what, TimeSpan? within = null) => Wait(Task.Run(start), what, within);

    public static T Run<T>(Func<Task<T>> start, string what, TimeSpan? within = null) => Result(Task.Run(start), what, within);

    public static void Join(Thread thread, string what, TimeSpan? within = null)
    {
        var limit = within ?? Default;
        if (!thread.Join(limit)) throw new TimeoutException($"{what} did not finish within {limit.TotalSeconds:0} s");
    }

    public static void WaitForExit(System.Diagnostics.Process process, string what, TimeSpan? within = null)
    {
        var limit = within ?? Default;
        if (!process.WaitForExit(limit))
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            throw new TimeoutException($"{what} did not exit within {limit.TotalSeconds:0} s");
        }
    }

    /// <summary>A full collection and the finalisers it queued, off this thread so that a stuck finaliser is named.</summary>
    public static void CollectGarbage(TimeSpan? within = null) => Wait(Task.Run(() =>
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }), "the finalisers of collected objects", within ?? TimeSpan.FromSeconds(30));
}
