namespace Orbisvale.Engine.Timing;

/// <summary>
/// Awaitable waits on the engine's clock (unscaled, so a paused game still counts down): unlike a thread-pool
/// Task.Delay they follow the headless host's manual clock, and they are due in the routines phase of the
/// first frame at or after their time; an await started on the main thread resumes there in that frame.
/// </summary>
public static class EngineDelay
{
    private static readonly List<(double Due, TaskCompletionSource Done)> Pending = new();
    private static readonly Lock Gate = new();

    /// <summary>Waits <paramref name="milliseconds"/> of unscaled game time; cancelling the token ends the wait as cancelled.</summary>
    public static Task Realtime(int milliseconds, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (Gate) Pending.Add((GameTime.UnscaledTimeExact + Math.Max(0, milliseconds) / 1000.0, done));
        if (cancellationToken.CanBeCanceled)
        {
            var registration = cancellationToken.Register(() => done.TrySetCanceled(cancellationToken));
            done.Task.ContinueWith(_ => registration.Dispose(), TaskScheduler.Default);
        }
        return done.Task;
    }

    /// <summary>True while a wait is pending (a host that draws only on change keeps time moving for it).</summary>
    public static bool AnyPending
    {
        get { lock (Gate) return Pending.Count > 0; }
    }

    internal static void Run()
    {
        List<TaskCompletionSource>? due = null;
        var now = GameTime.UnscaledTimeExact + GameTime.Epsilon;
        lock (Gate)
        {
            for (int i = Pending.Count - 1; i >= 0; i--)
            {
                var (at, done) = Pending[i];
                if (done.Task.IsCompleted) Pending.RemoveAt(i);
                else if (at <= now)
                {
                    (due ??= []).Add(done);
                    Pending.RemoveAt(i);
                }
            }
        }
        if (due is null) return;
        for (int i = due.Count - 1; i >= 0; i--) due[i].TrySetResult();
    }

    internal static void Reset()
    {
        lock (Gate) Pending.Clear();
    }
}
