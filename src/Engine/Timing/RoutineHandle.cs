using System.Collections;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Timing;

/// <summary>A running (or finished) timed routine. Yield it from another routine to wait for its end.</summary>
public sealed class RoutineHandle
{
    private enum WaitKind { None, Frame, Seconds, RealSeconds, Condition, Routine, Task, EndOfFrame }

    private readonly Stack<IEnumerator> _stack = new(2);
    private WaitKind _kind;
    private int _notBeforeFrame;
    private double _until;
    private WaitCondition? _condition;
    private RoutineHandle? _other;
    private Task? _task;

    internal RoutineHandle(Behaviour? owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(routine);
    }

    internal static RoutineHandle Finished(Behaviour? owner, string? name)
    {
        var h = new RoutineHandle(owner, EmptyRoutine(), name);
        h._stack.Clear();
        h.IsDone = true;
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
                return _other!.IsDone;
            case WaitKind.Task:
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

    /// <summary>Runs the routine up to its next wait (nested routines inline).</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                var where = Owner is null ? $"routine {Name}" : $"routine {Name} of {Owner.GetType().Name} on {SafeName(Owner)}";
                EngineLog.Exception(e, where);
                Finish();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                DisposeQuietly(_stack.Pop());
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitRoutine wr:
                    _stack.Push(wr.Routine);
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
                _kind = WaitKind.Frame;
                break;
        }
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Owner?._routines?.Remove(this);
        while (_stack.Count > 0) DisposeQuietly(_stack.Pop());
    }

    private static void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { EngineLog.Exception(ex, "ending a routine"); }
    }

    private static string SafeName(Behaviour b)
    {
        try { return b.Name; } catch { return "?"; }
    }

    private static IEnumerator EmptyRoutine()
    {
        yield break;
    }
}
