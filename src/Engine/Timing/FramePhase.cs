namespace Orbisvale.Engine.Timing;

/// <summary>The phases of one frame, in order (see the frame order written in EngineRuntime.RunFrame).</summary>
public enum FramePhase
{
    Idle,
    Input,
    FixedUpdate,
    Start,
    Update,
    Routines,
    AsyncContinuations,
    Animation,
    LateUpdate,
    Draw,
    EndOfFrame,
    Destroy,
    SceneOperations,
}
