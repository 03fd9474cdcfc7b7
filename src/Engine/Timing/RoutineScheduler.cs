using System.Collections;
using System.Runtime.InteropServices;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Timing;

/// <summary>Keeps the running timed routines and resumes them in their frame phases.</summary>
internal static class RoutineScheduler
{
    private static readonly List<RoutineHandle> All = new();
    private static bool _anyFinished;

    internal static int Count => All.Count;

    internal static void Reset()
    {
        All.Clear();
        _anyFinished = false;
        _anyEndOfFrameWait = false;
    }

    internal static void NoteFinished() => _anyFinished = true;

    private static bool _anyEndOfFrameWait;

    internal static void NoteEndOfFrameWait() => _anyEndOfFrameWait = true;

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
        // Routines started during this phase go to the end of the list and wait for the next frame; the span
        // covers those that were there when it began.
        var span = CollectionsMarshal.AsSpan(All);
        int frame = GameTime.FrameCount;
        int i = 0;
        // One try around the loop, not one per routine: a failure ends that routine and the loop goes on.
        while (i < span.Length)
        {
            try
            {
                RunFrom(span, ref i, frame);
            }
            catch (Exception e)
            {
                span[i].Fail(e);
                i++;
            }
        }
        Compact();
    }

    // Kept apart from the try so that the loop's locals stay in registers.
    private static void RunFrom(Span<RoutineHandle> span, ref int index, int frame)
    {
        for (int i = index; i < span.Length; i++)
        {
            index = i;
            var h = span[i];
            var kind = h._kind;
            if (kind == RoutineHandle.WaitKind.Frame)
            {
                if (h._notBeforeFrame > frame) continue;
            }
            else if (kind is RoutineHandle.WaitKind.Done or RoutineHandle.WaitKind.EndOfFrame || !h.IsReady())
            {
                continue;
            }
            // The common case inline: one step that yields null (next frame).
            var cur = h._current!;
            bool moved = cur.MoveNext();
            if (moved && h._kind != RoutineHandle.WaitKind.Done && cur.Current is null)
            {
                h._kind = RoutineHandle.WaitKind.Frame;
                h._notBeforeFrame = frame + 1;
                continue;
            }
            h.AfterMove(cur, moved);
        }
        index = span.Length;
    }

    internal static void RunEndOfFramePhase()
    {
        if (!_anyEndOfFrameWait) return;
        _anyEndOfFrameWait = false;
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
        if (!_anyFinished) return;
        _anyFinished = false;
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
