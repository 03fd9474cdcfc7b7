using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Animation;

/// <summary>
/// Two steps of the frame's animation phase (after Update, routines and async continuations; before
/// LateUpdate), which the host base runs in order: every enabled animator samples its clips and runs its
/// IK pass; later every aim constraint applies. Cleared when a host resets the engine.
/// </summary>
internal static class AnimationRuntime
{
    /// <summary>Called once by the host base.</summary>
    internal static void Install() => EngineLoop.EngineReset += Reset;

    // Copies, so that a behaviour's IK hook may enable or destroy animators without breaking the loop.
    private static readonly List<Animator> Animators = new();
    private static readonly List<AimConstraint> Constraints = new();

    internal static void TickAnimators()
    {
        float dt = GameTime.DeltaTime;
        Animators.Clear();
        Animators.AddRange(Animator.All);
        foreach (var a in Animators)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Tick(dt); }
            catch (Exception e) { EngineLog.Exception(e, $"animator on {a.Name}"); }
        }
    }

    internal static void ApplyConstraints()
    {
        Constraints.Clear();
        Constraints.AddRange(AimConstraint.All);
        foreach (var c in Constraints)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.Apply(); }
            catch (Exception e) { EngineLog.Exception(e, $"aim constraint on {c.Name}"); }
        }
    }

    private static void Reset()
    {
        Animators.Clear();
        Constraints.Clear();
        Animator.ResetAll();
        AimConstraint.ResetAll();
    }
}
