using Orbisvale.Engine;
using Orbisvale.Engine.Timing;

// In the global namespace: the components that use it live in every namespace of the app.
/// <summary>
/// The one live component of a kind that the app reaches through its class (<c>DataManager.instance</c>,
/// <c>ChatManager.Instance</c>, …). A destroyed holder is never handed out, and an engine reset forgets it.
/// What a second one does (remove itself or its whole object) stays each component's own rule.
/// </summary>
internal static class SingleInstance<T>
    where T : Behaviour
{
    private static T? _holder;

    static SingleInstance() => EngineLoop.EngineReset += () => _holder = null;

    /// <summary>The live holder, or null.</summary>
    public static T? Current => EngineObject.IsAlive(_holder) ? _holder : null;

    /// <summary>Takes the role unless another live component holds it; true when <paramref name="candidate"/> holds it now.</summary>
    public static bool Claim(T candidate)
    {
        if (Current is { } other && other != candidate)
            return false;
        _holder = candidate;
        return true;
    }

    /// <summary>Takes the role whoever held it: the last one created wins.</summary>
    public static void Take(T candidate) => _holder = candidate;

    /// <summary>Gives the role up, if <paramref name="holder"/> has it.</summary>
    public static void Release(T holder)
    {
        if (ReferenceEquals(_holder, holder))
            _holder = null;
    }
}
