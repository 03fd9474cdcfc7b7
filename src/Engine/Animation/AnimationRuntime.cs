using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Animation;

/// <summary>
/// Runs in the frame's animation phase (after Update, routines and async continuations; before
/// LateUpdate): every enabled animator samples its clips and runs its IK pass, then every aim constraint
/// applies. Cleared when a host resets the engine.
/// </summary>
internal static class AnimationRuntime
{
    /// <summary>Called once by the 3D layer's installer.</summary>
    internal static void Install()
    {
        EngineLoop.EngineReset += Reset;
        EngineLoop.AddAnimationSystem(Tick);
    }

    private static void Tick()
    {
        float dt = GameTime.DeltaTime;
        foreach (var a in Animator.All.ToArray())
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Tick(dt); }
            catch (Exception e) { EngineLog.Exception(e, $"animator on {a.Name}"); }
        }
        foreach (var c in AimConstraint.All.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.Apply(); }
            catch (Exception e) { EngineLog.Exception(e, $"aim constraint on {c.Name}"); }
        }
    }

    private static void Reset()
    {
        Animator.ResetAll();
        AimConstraint.ResetAll();
    }
}
