namespace Orbisvale.Engine.Platform;

/// <summary>Quitting the app. The host ends the frame, runs every OnApplicationQuit, raises Quitting and stops.</summary>
public static class AppLifetime
{
    public static event Action? Quitting;

    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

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
        QuitRequested = false;
        Quitting = null;
    }
}
