using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Timing;

/// <summary>
/// Hooks for engine systems that are not behaviours (tweens, animators): per-frame ticks in the animation
/// phase and a notice when a host resets the engine. Registrations survive resets; systems clear their own
/// state in <see cref="EngineReset"/>.
/// </summary>
public static class EngineLoop
{
    private static readonly Lock Gate = new();
    // Copied on every change, never in place: a frame reads the array it finds without a lock and without copying,
    // and a system added or removed while the frame runs them counts from the next frame on.
    private static Action[] _animationSystems = [];
    private static Action[] _fixedStepSystems = [];

    /// <summary>Raised by every host when it resets engine state (before anything of the new run exists).</summary>
    public static event Action? EngineReset;

    /// <summary>Adds a tick called once per frame in <see cref="FramePhase.Animation"/>, in registration order.</summary>
    public static void AddAnimationSystem(Action tick) => Add(ref _animationSystems, tick);

    public static void RemoveAnimationSystem(Action tick) => Remove(ref _animationSystems, tick);

    /// <summary>Adds a tick called once per fixed step, after every FixedUpdate of that step (the physics step).</summary>
    public static void AddFixedStepSystem(Action tick) => Add(ref _fixedStepSystems, tick);

    public static void RemoveFixedStepSystem(Action tick) => Remove(ref _fixedStepSystems, tick);

    private static void Add(ref Action[] systems, Action tick)
    {
        ArgumentNullException.ThrowIfNull(tick);
        lock (Gate)
        {
            if (Array.IndexOf(systems, tick) >= 0) return;
            Volatile.Write(ref systems, [.. systems, tick]);
        }
    }

    private static void Remove(ref Action[] systems, Action tick)
    {
        lock (Gate)
        {
            int at = Array.IndexOf(systems, tick);
            if (at < 0) return;
            Volatile.Write(ref systems, [.. systems[..at], .. systems[(at + 1)..]]);
        }
    }

    internal static void RunFixedStep() => RunAll(Volatile.Read(ref _fixedStepSystems), "fixed-step system");

    internal static void RunAnimation() => RunAll(Volatile.Read(ref _animationSystems), "animation system");

    private static void RunAll(Action[] ticks, string what)
    {
        foreach (var t in ticks)
        {
            try { t(); }
            catch (Exception e) { EngineLog.Exception(e, what); }
        }
    }

    internal static void RaiseReset()
    {
        var handlers = EngineReset;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { EngineLog.Exception(e, "engine reset"); }
        }
    }
}
