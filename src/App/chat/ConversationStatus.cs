using Orbisvale.Engine.Timing;

namespace Orbisvale.Scripts;

/// <summary>
/// Whether the conversation service answered the last exchange: the chat header says so, so that a user
/// whose messages fail knows why. Main thread only.
/// </summary>
public static class ConversationStatus
{
    static ConversationStatus() => EngineLoop.EngineReset += () =>
    {
        Reachable = true;
        Changed = null;
    };

    public static bool Reachable { get; private set; } = true;

    /// <summary>Raised when <see cref="Reachable"/> changes.</summary>
    public static event Action? Changed;

    public static void Report(bool reachable)
    {
        if (Reachable == reachable)
            return;
        Reachable = reachable;
        Changed?.Invoke();
    }
}
