/*
 * Keeps the installed context and forwards posted work to its queue. Install must run on the main
 * thread, because it also makes the context current for the calling thread.
 */
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Timing;

/// <summary>Hands work to the main thread from any thread; it runs in the next async-continuations phase.</summary>
public static class MainThread
{
    private static volatile MainThreadContext? _context;

    public static MainThreadContext? Context => _context;

    /// <summary>
    /// False until a context is installed, even on the thread that later becomes the main one.
    /// </summary>
    public static bool IsMainThread => _context?.IsMainThread ?? false;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c = _context;
        if (c is null)
        {
            EngineLog.Warning("MainThread.Post without a running host: the work is dropped");
            return;
        }
        c.Post(static s => ((Action)s!)(), action);
    }

    internal static void Install(MainThreadContext context)
    {
        _context = context;
        SynchronizationContext.SetSynchronizationContext(context);
    }
}
