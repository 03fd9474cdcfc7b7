using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Timing;

/// <summary>Writes failures of tasks nobody awaited to the engine log (fire-and-forget work fails only there).</summary>
internal static class UnobservedTaskLogging
{
    private static int _installed;

    internal static void EnsureInstalled()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            EngineLog.Exception(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception,
                "unobserved task failure");
            e.SetObserved();
        };
    }
}
