using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Timing;

/// <summary>
/// Hooks for engine systems that are not behaviours (tweens, animators): per-frame ticks in the animation
/// phase and a notice when a host resets the engine. Registrations survive resets; systems clear their own
/// state in <see cref="EngineReset"/>.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Action> AnimationSystems = new();
    private static readonly List<Action> FixedStepSystems = new();

    /// <summary>Raised by every host when it resets engine state (before anything of the new run exists).</summary>
    public static event Action? EngineReset;

    /// <summary>Adds a tick called once per frame in <see cref="FramePhase.Animation"/>, in registration order.</summary>
    public static void AddAnimationSystem(Action tick)
    {
        ArgumentNullException.ThrowIfNull(tick);
        lock (AnimationSystems)
            if (!AnimationSystems.Contains(tick)) AnimationSystems.Add(tick);
    }

    public static void RemoveAnimationSystem(Action tick)
    {
        lock (AnimationSystems) AnimationSystems.Remove(tick);
    }

    /// <summary>Adds a tick called once per fixed step, after every FixedUpdate of that step (the physics step).</summary>
    public static void AddFixedStepSystem(Action tick)
    {
        ArgumentNullException.ThrowIfNull(tick);
        lock (FixedStepSystems)
            if (!FixedStepSystems.Contains(tick)) FixedStepSystems.Add(tick);
    }

    public static void RemoveFixedStepSystem(Action tick)
    {
        lock (FixedStepSystems) FixedStepSystems.Remove(tick);
    }

    internal static void RunFixedStep()
    {
        Action[] ticks;
        lock (FixedStepSystems)
        {
            if (FixedStepSystems.Count == 0) return;
            ticks = FixedStepSystems.ToArray();
        }
        foreach (var t in ticks)
        {
            try { t(); }
            catch (Exception e) { EngineLog.Exception(e, "fixed-step system"); }
        }
    }

    internal static void RunAnimation()
    {
        Action[] ticks;
        lock (AnimationSystems)
        {
            if (AnimationSystems.Count == 0) return;
            ticks = AnimationSystems.ToArray();
        }
        foreach (var t in ticks)
        {
            try { t(); }
            catch (Exception e) { EngineLog.Exception(e, "animation system"); }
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
