namespace Orbisvale.Scripts;

/// <summary>
/// What went wrong at start-up that the user should know about (the service could not start, the data
/// folder cannot be written...). Start-up code adds a sentence; the notice bar shows them in the window.
/// </summary>
public static class StartupNotices
{
    private static readonly object Gate = new();
    private static readonly List<string> Items = [];

    private static int _version;

    /// <summary>Grows with every change; the notice bar compares it each frame (notices may come from any thread).</summary>
    public static int Version => Volatile.Read(ref _version);

    public static IReadOnlyList<string> All
    {
        get { lock (Gate) return Items.ToArray(); }
    }

    public static void Add(string notice)
    {
        lock (Gate)
        {
            if (Items.Contains(notice)) return;
            Items.Add(notice);
        }
        Interlocked.Increment(ref _version);
    }

    public static void Clear()
    {
        lock (Gate) Items.Clear();
        Interlocked.Increment(ref _version);
    }
}
