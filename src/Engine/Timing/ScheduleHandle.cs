namespace Orbisvale.Engine.Timing;

/// <summary>A repeating schedule (or a one-shot delayed call). Cancel it to stop further runs.</summary>
public sealed class ScheduleHandle
{
    internal ScheduleHandle(Behaviour? owner, Action action, double start, double firstDelay, double period)
    {
        Owner = owner;
        Action = action;
        Start = start;
        FirstDelay = firstDelay;
        Period = period;
    }

    internal Behaviour? Owner { get; }

    internal Action Action { get; }

    internal double Start { get; }

    internal double FirstDelay { get; }

    internal double Period { get; }

    /// <summary>How many times the action has run.</summary>
    public long RunCount { get; internal set; }

    public bool IsCancelled { get; private set; }

    /// <summary>True while more runs may come (not cancelled, not a finished one-shot).</summary>
    public bool IsActive => !IsCancelled && !IsFinished;

    internal bool IsFinished { get; set; }

    internal double NextDue => Start + FirstDelay + RunCount * Period;

    public void Cancel()
    {
        if (IsCancelled) return;
        IsCancelled = true;
        Owner?._schedules?.Remove(this);
    }
}
