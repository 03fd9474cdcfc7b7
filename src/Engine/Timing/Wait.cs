using System.Collections;

namespace Orbisvale.Engine.Timing;

/// <summary>
/// What a timed routine may yield. Besides these: null (next frame), another IEnumerator (runs nested),
/// a <see cref="RoutineHandle"/> (waits for it) or a Task (waits until it completes).
/// Every wait except <see cref="EndOfFrame"/> resumes no earlier than the next frame's routine phase.
/// </summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realtime: true);

    public static WaitNextFrame NextFrame => WaitNextFrame.Instance;

    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;

    public static WaitCondition Until(Func<bool> condition) => new(condition, resumeWhen: true);

    public static WaitCondition While(Func<bool> condition) => new(condition, resumeWhen: false);

    public static WaitRoutine Routine(IEnumerator routine) => new(routine);
}
