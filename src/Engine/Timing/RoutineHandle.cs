using System.Collections;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Timing;

/// <summary>A running (or finished) timed routine. Yield it from another routine to wait for its end.</summary>
public sealed class RoutineHandle
{
    internal enum WaitKind { None, Frame, Seconds, RealSeconds, Condition, Routine, Task, EndOfFrame, Done }

    // The running iterator; outer ones wait in _outer while a nested routine runs.
    internal IEnumerator? _current;
    internal Stack<IEnumerator>? _outer;
    internal WaitKind _kind;
    // While the scheduler's slot holds the iterator (a wait for the next frame), the slot's frame is the one that counts.
    internal int _notBeforeFrame;
    // Where the scheduler keeps this routine; -1 when it has no slot (never started, or finished and compacted away).
    internal int _slot = -1;
    /// <summary>
    /// Due time in seconds, on the scaled clock for Seconds and the unscaled one for RealSeconds.
    /// </summary>
    private double _until;
    private WaitCondition? _condition;
    private RoutineHandle? _other;
    private Task? _task;

    internal RoutineHandle(Behaviour? owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        _current = routine;
    }

    /// <summary>
    /// Sets the done state directly instead of calling Finish, since this handle is in no list that
    /// would need compacting.
    /// </summary>
    internal static RoutineHandle Finished(Behaviour? owner, string? name)
    {
        var h = new RoutineHandle(owner, EmptyRoutine(), name);
        h._current = null;
        h.IsDone = true;
        h._kind = WaitKind.Done;
        return h;
    }

    public string? Name { get; }

    public Behaviour? Owner { get; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;

    public void Stop() => Finish();

    internal bool WaitsForEndOfFrame => _kind == WaitKind.EndOfFrame;

    internal bool IsReady()
    {
        // A wait set in frame 10 usually has _notBeforeFrame 11, so even a wait of 0 seconds
        // resumes in frame 11.
        if (IsDone || GameTime.FrameCount < _notBeforeFrame) return false;
        switch (_kind)
        {
            case WaitKind.Frame:
            case WaitKind.EndOfFrame:
            case WaitKind.None:
                return true;
            case WaitKind.Seconds:
                return GameTime.TimeExact + GameTime.Epsilon >= _until;
            case WaitKind.RealSeconds:
                return GameTime.UnscaledTimeExact + GameTime.Epsilon >= _until;
            case WaitKind.Routine:
                // Also true when the other routine failed or was stopped, so the waiting one goes
                // on in those cases too.
                return _other!.IsDone;
            case WaitKind.Task:
                // A faulted or cancelled task counts as completed; its exception is not rethrown
                // into the routine.
                return _task!.IsCompleted;
            case WaitKind.Condition:
                try
                {
                    return _condition!.Condition() == _condition.ResumeWhen;
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"wait condition of routine {Name}");
                    Finish();
                    return false;
                }
            default:
                return true;
        }
    }

    /// <summary>Runs the routine up to its next wait; a failure is logged and ends the routine.</summary>
    internal void Advance()
    {
        try
        {
            Step();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>
    /// Called by Advance and by the scheduler's frame phase, which steps routines without Advance.
    /// </summary>
    internal void Fail(Exception e)
    {
        var where = Owner is null ? $"routine {Name}" : $"routine {Name} of {Owner.GetType().Name} on {SafeName(Owner)}";
        EngineLog.Exception(e, where);
        Finish();
    }

    /// <summary>Runs the routine up to its next wait (nested routines inline). Exceptions of the routine's code pass through.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            var top = _current!;
            bool moved = top.MoveNext();
            AfterMove(top, moved);
            return;
        }
    }

    /// <summary>Handles what a MoveNext of <paramref name="top"/> gave; continues through nested routines.</summary>
    internal void AfterMove(IEnumerator top, bool moved)
    {
        while (true)
        {
            // The routine's code may have stopped this handle during MoveNext; going on would
            // overwrite the done state with a new wait.
            if (IsDone) return;
            if (!moved)
            {
                DisposeQuietly(top);
                if (_outer is null || _outer.Count == 0)
                {
                    // Already disposed above; null keeps Finish from disposing it again.
                    _current = null;
                    Finish();
                    return;
                }
                // The outer iterator resumes in the same frame: if the nested one ends in frame 6,
                // the code after its yield runs in frame 6.
                _current = _outer.Pop();
                top = _current;
                moved = top.MoveNext();
                continue;
            }
            var y = top.Current;
            if (y is null)
            {
                // The common case: wait one frame.
                _kind = WaitKind.Frame;
                _notBeforeFrame = GameTime.FrameCount + 1;
                return;
            }
            IEnumerator? nested = y as IEnumerator ?? (y as WaitRoutine)?.Routine;
            if (nested is not null)
            {
                (_outer ??= new Stack<IEnumerator>(2)).Push(top);
                // Made current before its first MoveNext, so that if it throws, Finish disposes it
                // and then the stacked callers.
                _current = nested;
                top = nested;
                moved = top.MoveNext();
                continue;
            }
            SetWait(y);
            return;
        }
    }

    private void SetWait(object? y)
    {
        int frame = GameTime.FrameCount;
        _notBeforeFrame = frame + 1;
        // Drops the references of the previous wait, so the handle does not keep them alive.
        _condition = null;
        _other = null;
        _task = null;
        switch (y)
        {
            case null:
            case WaitNextFrame:
                _kind = WaitKind.Frame;
                break;
            case WaitSeconds s:
                _kind = s.Realtime ? WaitKind.RealSeconds : WaitKind.Seconds;
                _until = (s.Realtime ? GameTime.UnscaledTimeExact : GameTime.TimeExact) + s.Seconds;
                break;
            case WaitEndOfFrame:
                _kind = WaitKind.EndOfFrame;
                // Without this flag RunEndOfFramePhase returns at once and would not look at this
                // wait.
                RoutineScheduler.NoteEndOfFrameWait();
                // Yielded before this frame's end-of-frame phase: resume in it; otherwise in the next frame's.
                bool early = EngineRuntime.InFrame && GameTime.Phase < FramePhase.EndOfFrame;
                _notBeforeFrame = early ? frame : frame + 1;
                break;
            case WaitCondition c:
                _kind = WaitKind.Condition;
                _condition = c;
                break;
            case RoutineHandle h:
                _kind = WaitKind.Routine;
                _other = h;
                break;
            case Task t:
                _kind = WaitKind.Task;
                _task = t;
                break;
            default:
                // A yielded value of an unknown type waits one frame, like null.
                _kind = WaitKind.Frame;
                break;
        }
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _kind = WaitKind.Done;
        RoutineScheduler.NoteFinished(this);
        Owner?._routines?.Remove(this);
        if (_current is not null) DisposeQuietly(_current);
        _current = null;
        while (_outer is { Count: > 0 }) DisposeQuietly(_outer.Pop());
    }

    private static void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { EngineLog.Exception(ex, "ending a routine"); }
    }

    private static string SafeName(Behaviour b)
    {
        // A Name that throws must not hide the failure being logged.
        try { return b.Name; } catch { return "?"; }
    }

    private static IEnumerator EmptyRoutine()
    {
        yield break;
    }
}
