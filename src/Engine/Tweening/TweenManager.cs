namespace Orbisvale.Engine.Tweening;

/// <summary>
/// Holds the live top-level tweens and advances them once a frame, after Update (the animation phase),
/// on scaled game time (unscaled for tweens that ask). Tweens whose target was destroyed are killed quietly.
/// </summary>
public static class TweenManager
{
    private static readonly List<Tween> Active = new();
    private static readonly List<Tween> Scratch = new();

    public static int ActiveCount => Active.Count;

    internal static void Add(Tween t) => Active.Add(t);
    internal static void Remove(Tween t) => Active.Remove(t);

    /// <summary>One frame: <paramref name="deltaTime"/> scaled and <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        Scratch.Clear();
        Scratch.AddRange(Active);
        foreach (var t in Scratch)
        {
            if (!t.IsActive || t.Parent is not null) continue;
            if (!t.TargetAlive()) { t.Kill(); continue; }
            t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
        }
        Scratch.Clear();
    }

    public static int KillAll(bool complete = false)
    {
        var all = Active.ToArray();
        foreach (var t in all) t.Kill(complete);
        return all.Length;
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var hits = Active.Where(t => ReferenceEquals(t.Target, target)).ToArray();
        foreach (var t in hits) t.Kill(complete);
        return hits.Length;
    }

    public static IReadOnlyList<Tween> TweensOf(object target) => Active.Where(t => ReferenceEquals(t.Target, target)).ToArray();

    /// <summary>Forgets every tween without callbacks: a host starting afresh.</summary>
    public static void Reset()
    {
        Active.Clear();
        DOTween.SetRandomSeed(Environment.TickCount);
    }
}
