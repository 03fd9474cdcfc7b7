using System.Collections.Concurrent;

namespace Orbisvale.Testing;

/// <summary>
/// Failures of tasks that nobody awaited, as the runtime reports them when it collects the task: each is
/// written to the test output with the test that left it, instead of showing (or crashing the host) later.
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

    /// <summary>
    /// Called as a test starts: what earlier tests left (or what surfaces now) is written to the test output,
    /// naming its source. It does not fail the test: a download or a call that a test's teardown cut short
    /// may fail after its host has gone, and failing whichever test runs next for that made the suite flaky.
    /// </summary>
    public static void ReportAnyLeft()
    {
        var found = CollectAndTake();
        if (found.Count > 0) Pending.Enqueue($"an earlier test left {found.Count} task failure(s) that nobody observed:\n{Describe(found)}");
        while (Pending.TryDequeue(out var r)) Console.Error.WriteLine("unobserved task failure: " + r);
    }

    public static string Describe(IEnumerable<Exception> failures) =>
        string.Join("\n", failures.Select(e => $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}"));
}
