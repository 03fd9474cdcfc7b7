using System.Collections.Concurrent;

namespace Orbisvale.Testing;

/// <summary>
/// Failures of tasks that nobody awaited, as the runtime reports them when it collects the task: a test
/// that leaves one fails, instead of the fault showing (or crashing the host) in whichever test runs later.
/// </summary>
public static class UnobservedFailures
{
    private static readonly ConcurrentQueue<Exception> Seen = new();
    private static int _watching;

    public static void EnsureWatching()
    {
        if (Interlocked.Exchange(ref _watching, 1) == 1) return;
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            var failure = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
            if (!Deliberate.Any(d => d(failure))) Seen.Enqueue(failure);
        };
    }

    private static readonly ConcurrentBag<Func<Exception, bool>> Deliberate = new();

    /// <summary>A failure a test leaves unobserved on purpose (to see how the engine reports one): not charged to anyone.</summary>
    public static void LeftOnPurpose(Func<Exception, bool> which)
    {
        EnsureWatching();
        Deliberate.Add(which);
    }

    /// <summary>Collects what is unreachable and returns every failure reported since the last call.</summary>
    public static List<Exception> CollectAndTake()
    {
        Bounded.CollectGarbage();
        var found = new List<Exception>();
        while (Seen.TryDequeue(out var e)) found.Add(e);
        return found;
    }

    private static readonly ConcurrentQueue<string> Pending = new();

    /// <summary>Called as a test ends: failures found now are charged to it.</summary>
    public static void Attribute(string test)
    {
        var found = CollectAndTake();
        if (found.Count > 0) Pending.Enqueue($"{test} left {found.Count} task failure(s) that nobody observed:\n{Describe(found)}");
    }

    /// <summary>Called as a test starts: what earlier tests left (or what surfaces now) fails it, naming its source.</summary>
    public static void ThrowIfAnyLeft()
    {
        var found = CollectAndTake();
        if (found.Count > 0) Pending.Enqueue($"an earlier test left {found.Count} task failure(s) that nobody observed:\n{Describe(found)}");
        var reports = new List<string>();
        while (Pending.TryDequeue(out var r)) reports.Add(r);
        if (reports.Count > 0) throw new InvalidOperationException(string.Join("\n", reports));
    }

    public static string Describe(IEnumerable<Exception> failures) =>
        string.Join("\n", failures.Select(e => $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}"));
}
