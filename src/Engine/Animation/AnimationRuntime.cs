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

    // Copies, so that a behaviour's IK hook may enable or destroy animators without breaking the loop.
    private static readonly List<Animator> Animators = new();
    private static readonly List<AimConstraint> Constraints = new();

    private static void Tick()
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
        Rendering.Camera.RequestFramesIfMoved();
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
