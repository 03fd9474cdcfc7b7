namespace Orbisvale.Engine.Timing;

/// <summary>Checks a condition once per frame in the routine phase; resumes when it holds (or stops holding).</summary>
public sealed class WaitCondition : WaitInstruction
{
    public WaitCondition(Func<bool> condition, bool resumeWhen)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
        ResumeWhen = resumeWhen;
    }

    public Func<bool> Condition { get; }

    /// <summary>True: wait until the condition is true. False: wait while it is true.</summary>
    public bool ResumeWhen { get; }
}
