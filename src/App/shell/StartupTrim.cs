using System.Runtime;
using System.Runtime.InteropServices;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Scripts;

/// <summary>
/// Gives back what start-up used only once: the main scene's construction and the warm-ups (one reply through
/// the embedded server, the first connection) leave garbage that the collector would otherwise keep committed
/// for the rest of the session, and freed native memory that malloc keeps in its arenas. One compacting
/// collection and a trim of malloc's heap, once, after the splash has gone and the warm-ups have ended.
/// </summary>
internal static class StartupTrim
{
    /// <summary>Runs the trim on a worker once <paramref name="startupDone"/> has completed; never throws.</summary>
    public static Task AfterAsync(Task startupDone) => startupDone.ContinueWith(_ => Trim(), CancellationToken.None,
        TaskContinuationOptions.None, TaskScheduler.Default);

    public static void Trim()
    {
        var before = Environment.WorkingSet;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc: its own allocator keeps what it keeps.
            }
        }
        EngineLog.Detail($"Start-up trim: {(before - Environment.WorkingSet) / (1024.0 * 1024.0):0.0} MiB given back in {watch.Elapsed.TotalMilliseconds:0} ms");
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
