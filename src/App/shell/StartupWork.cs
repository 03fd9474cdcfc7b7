namespace Orbisvale.Scripts;

/// <summary>
/// Start-up work that runs while the window opens and the splash shows: the embedded conversation server and
/// the content catalogue it serves. The splash waits for it before it loads the main scene (which calls the
/// server at once); a scene opened straight from the command line waits for it before its first frame.
/// </summary>
public static class StartupWork
{
    private static Task _pending = Task.CompletedTask;

    /// <summary>Completes when the work is done; it never faults (what fails is logged and shown as a start-up notice).</summary>
    public static Task Pending
    {
        get => Volatile.Read(ref _pending);
        set => Volatile.Write(ref _pending, value ?? Task.CompletedTask);
    }
}
