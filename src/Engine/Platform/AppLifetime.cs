namespace Orbisvale.Engine.Platform;

/// <summary>Quitting the app. The host ends the frame, runs every OnApplicationQuit, raises Quitting and stops.</summary>
public static class AppLifetime
{
    public static event Action? Quitting;

    // Volatile: a signal handler asks from another thread.
    private static volatile bool _quitRequested;

    public static bool QuitRequested => _quitRequested;

    /// <summary>Safe from any thread; the host quits at the end of the current frame.</summary>
    public static void Quit() => _quitRequested = true;

    internal static void RaiseQuitting()
    {
        var handlers = Quitting;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { EngineLog.Exception(e, "AppLifetime.Quitting"); }
        }
    }

    internal static void Reset()
    {
        _quitRequested = false;
        Quitting = null;
    }
}
