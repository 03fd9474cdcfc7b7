using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Physics;

/// <summary>Steps the physics world once per fixed step (after FixedUpdate) and clears it when a host resets.</summary>
internal static class PhysicsRuntime
{
    /// <summary>Called once by the host base.</summary>
    internal static void Install()
    {
        EngineLoop.EngineReset += Reset;
        EngineLoop.AddFixedStepSystem(Step);
    }

    private static void Step()
    {
        if (PhysicsWorld.Bodies.Count > 0) PhysicsWorld.Step(GameTime.FixedDeltaTime);
    }

    private static void Reset()
    {
        PhysicsWorld.Reset();
        Physics.Reset();
    }
}
