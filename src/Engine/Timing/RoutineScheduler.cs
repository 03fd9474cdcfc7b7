using System.Collections;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Timing;

/// <summary>Keeps the running timed routines and resumes them in their frame phases.</summary>
internal static class RoutineScheduler
{
    private static readonly List<RoutineHandle> All = new();

    internal static int Count => All.Count;

    internal static void Reset() => All.Clear();

    internal static RoutineHandle Start(Behaviour owner, IEnumerator routine, string? name)
    {
        name ??= InferName(routine);
        if (!EngineObject.IsAlive(owner) || owner._sceneObject is null || !owner._sceneObject.ActiveInHierarchy)
        {
            EngineLog.Warning($"routine {name} not started: {owner.GetType().Name} is on an inactive or destroyed object");
            return RoutineHandle.Finished(owner, name);
        }
        var h = new RoutineHandle(owner, routine, name);
        (owner._routines ??= new List<RoutineHandle>()).Add(h);
        All.Add(h);
        h.Advance();
        return h;
    }

    internal static void RunFramePhase()
    {
        int n = All.Count;
        for (int i = 0; i < n; i++)
        {
            var h = All[i];
            if (!h.WaitsForEndOfFrame && h.IsReady()) h.Advance();
        }
        Compact();
    }

    internal static void RunEndOfFramePhase()
    {
        int n = All.Count;
        for (int i = 0; i < n; i++)
        {
            var h = All[i];
            if (h.WaitsForEndOfFrame && h.IsReady()) h.Advance();
        }
        Compact();
    }

    private static void Compact()
    {
        int kept = 0;
        for (int i = 0; i < All.Count; i++)
        {
            var h = All[i];
            if (!h.IsDone) All[kept++] = h;
        }
        if (kept < All.Count) All.RemoveRange(kept, All.Count - kept);
    }

    // Compiler-made iterators are named "<Method>d__N": that gives routines their method's name.
    internal static string? InferName(IEnumerator routine)
    {
        var n = routine.GetType().Name;
        if (n.Length > 2 && n[0] == '<')
        {
            int end = n.IndexOf('>');
            if (end > 1) return n[1..end];
        }
        return null;
    }
}
