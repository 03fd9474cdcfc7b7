using System.Collections;
using System.Runtime.CompilerServices;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Timing;

/// <summary>Keeps the running timed routines and resumes them in their frame phases.</summary>
internal static class RoutineScheduler
{
    // One slot per routine, in start order. A routine that waits for the next frame (nearly all of them, every
    // frame) has its running iterator and frame in its slot, so the frame's step reads the slots one after
    // another and does not visit the handle at all: the handle is one more scattered object per routine, and
    // reaching the iterator through it was a cache miss of its own on every step. Any other wait lives on the
    // handle, as does everything else; the slot holds the iterator only while the handle waits for a frame.
    private struct Slot
    {
        internal RoutineHandle Handle;
        internal IEnumerator? FrameWait;
        internal int NotBeforeFrame;
        internal bool Done;
    }

    private static Slot[] _slots = new Slot[16];
    private static int _count;
    private static bool _anyFinished;
    private static bool _anyEndOfFrameWait;

    internal static int Count => _count;

    internal static void Reset()
    {
        // Handles of the run before may still be stopped later: they must not reach this run's slots.
        for (int i = 0; i < _count; i++) _slots[i].Handle._slot = -1;
        Array.Clear(_slots, 0, _count);
        _count = 0;
        _anyFinished = false;
        _anyEndOfFrameWait = false;
    }

    /// <summary>The handle finished (ran out, failed or was stopped): its slot goes at the next compaction.</summary>
    internal static void NoteFinished(RoutineHandle h)
    {
        _anyFinished = true;
        if (h._slot < 0) return;
        ref var s = ref _slots[h._slot];
        s.FrameWait = null;
        s.Done = true;
    }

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
        if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
        h._slot = _count;
        _slots[_count++] = new Slot { Handle = h };
        h.Advance();
        Sync(h);
        return h;
    }

    // After the handle stepped: a wait for the next frame moves into its slot, any other wait stays on the handle.
    private static void Sync(RoutineHandle h)
    {
        if (h._slot < 0) return;
        ref var s = ref _slots[h._slot];
        if (h._kind == RoutineHandle.WaitKind.Frame && !h.IsDone)
        {
            s.FrameWait = h._current;
            s.NotBeforeFrame = h._notBeforeFrame;
        }
        else
        {
            s.FrameWait = null;
        }
    }

    internal static void RunFramePhase()
    {
        // Routines started during this phase go to the end of the slots and wait for the next frame; the loop
        // covers those that were there when it began.
        int n = _count;
        int frame = GameTime.FrameCount;
        int i = 0;
        // One try around the loop, not one per routine: a failure ends that routine and the loop goes on.
        while (i < n)
        {
            try
            {
                RunFrom(ref i, n, frame);
            }
            catch (Exception e)
            {
                _slots[i].Handle.Fail(e);
                i++;
            }
        }
        Compact();
    }

    // Kept apart from the try so that the loop's locals stay in registers; everything but the common step is
    // in SlowStep, out of line, so that the loop has few values to keep across its calls. A routine's step may
    // start routines (the slots may grow into a new array) or stop routines, which the checks after it see.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunFrom(ref int index, int n, int frame)
    {
        var slots = _slots;
        for (int i = index; i < n; i++)
        {
            ref var s = ref slots[i];
            var it = s.FrameWait;
            if (it is null)
            {
                if (s.Done) continue;
                index = i;
                SlowStep(i, null, false);
                slots = _slots;
                continue;
            }
            if (s.NotBeforeFrame > frame) continue;
            index = i;
            // The common case: one step that yields null (next frame) again.
            bool moved = it.MoveNext();
            if (moved && ReferenceEquals(slots, _slots) && ReferenceEquals(s.FrameWait, it) && it.Current is null)
            {
                s.NotBeforeFrame = frame + 1;
                continue;
            }
            SlowStep(i, it, moved);
            slots = _slots;
        }
        index = n;
    }

    // A routine that waits for anything but a frame (then stepped, if its wait is over), or one whose step
    // from its slot gave something other than another frame's wait (then that is handled).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SlowStep(int i, IEnumerator? moved, bool movedOn)
    {
        var h = _slots[i].Handle;
        if (moved is not null)
        {
            h.AfterMove(moved, movedOn);
        }
        else
        {
            if (h._kind == RoutineHandle.WaitKind.EndOfFrame || !h.IsReady()) return;
            h.Step();
        }
        Sync(h);
    }

    internal static void RunEndOfFramePhase()
    {
        if (!_anyEndOfFrameWait) return;
        _anyEndOfFrameWait = false;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            if (_slots[i].Done) continue;
            var h = _slots[i].Handle;
            if (h.WaitsForEndOfFrame && h.IsReady())
            {
                h.Advance();
                Sync(h);
            }
        }
        Compact();
    }

    private static void Compact()
    {
        if (!_anyFinished) return;
        _anyFinished = false;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _slots[i];
            if (s.Done)
            {
                s.Handle._slot = -1;
                continue;
            }
            if (kept != i)
            {
                _slots[kept] = s;
                s.Handle._slot = kept;
            }
            kept++;
        }
        if (kept < _count) Array.Clear(_slots, kept, _count - kept);
        _count = kept;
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
