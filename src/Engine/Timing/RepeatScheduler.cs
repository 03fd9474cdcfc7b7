using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Timing;

/// <summary>
/// Repeating schedules. A schedule runs as many times as its period fits into the scaled game time that
/// has passed since its first run was due, so 0.01 s means 100 runs per second at any frame rate.
/// </summary>
internal static class RepeatScheduler
{
    private static readonly List<ScheduleHandle> All = new();

    internal static void Reset() => All.Clear();

    internal static ScheduleHandle Start(Behaviour owner, Action action, float firstDelay, float period)
    {
        var s = new ScheduleHandle(owner, action, GameTime.TimeExact, Math.Max(0, firstDelay), period);
        if (!EngineObject.IsAlive(owner) || owner._sceneObject is null || !owner._sceneObject.ActiveInHierarchy)
        {
            EngineLog.Warning($"schedule not started: {owner.GetType().Name} is on an inactive or destroyed object");
            s.Cancel();
            return s;
        }
        (owner._schedules ??= new List<ScheduleHandle>()).Add(s);
        All.Add(s);
        return s;
    }

    internal static void Run()
    {
        int n = All.Count;
        double now = GameTime.TimeExact + GameTime.Epsilon;
        for (int i = 0; i < n; i++)
        {
            var s = All[i];
            while (s.IsActive && s.NextDue <= now)
            {
                s.RunCount++;
                if (s.Period <= 0)
                {
                    s.IsFinished = true;
                    s.Owner?._schedules?.Remove(s);
                }
                try { s.Action(); }
                catch (Exception e) { EngineLog.Exception(e, "repeating schedule"); }
            }
        }
        All.RemoveAll(s => !s.IsActive);
    }
}
