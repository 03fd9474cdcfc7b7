namespace Orbisvale.Engine.Tweening;

/// <summary>
/// Tweens placed on one time line: Append puts a tween after everything so far, Join starts it with the
/// last appended or inserted one, Insert at a given time; intervals and callbacks too. Tweens added to a
/// sequence are driven by it alone. Moving forward, tweens are brought up to date in time-line order
/// (a tween is first reached, and reads its start value, when the play head gets to its start); moving
/// backward, in reverse order, so overlapping tweens of one property land on the right value.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float Start;
        public float Phase = -1f; // -1: not reached yet
    }

    private readonly List<Item> _items = new();
    private float _lastStart;

    internal Sequence()
    {
        Ease = Ease.Linear;
    }

    public Sequence Append(Tween t) => Insert(Duration, t);

    public Sequence Join(Tween t) => Add(t, _lastStart, moveLast: false);

    public Sequence Insert(float atPosition, Tween t) => Add(t, Sane(atPosition), moveLast: true);

    public Sequence Prepend(Tween t)
    {
        float d = t.Duration + t.Delay;
        Shift(d);
        return Add(t, 0, moveLast: true);
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Sane(seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(Sane(seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        _items.Add(new Item { Callback = callback, Start = Sane(atPosition) });
        Duration = Math.Max(Duration, Sane(atPosition));
        return this;
    }

    private void Shift(float d)
    {
        foreach (var i in _items) i.Start += d;
        _lastStart += d;
        Duration += d;
    }

    private Sequence Add(Tween t, float start, bool moveLast)
    {
        if (t is null || !t.IsActive || t.Parent is not null || ReferenceEquals(t, this)) return this;
        if (Started) { Platform.EngineLog.Warning("a tween cannot join a sequence that has started"); return this; }
        TweenManager.Remove(t);
        t.Parent = this;
        float begin = start + t.Delay;
        _items.Add(new Item { Tween = t, Start = begin });
        if (moveLast) _lastStart = start;
        Duration = Math.Max(Duration, begin + t.Duration);
        _items.Sort((a, b) => a.Start.CompareTo(b.Start));
        return this;
    }

    internal override void Render(float p, bool forward)
    {
        if (!Started)
        {
            if (!forward) return;
            Started = true;
        }
        if (forward)
        {
            for (int i = 0; i < _items.Count; i++) Step(_items[i], p, true);
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--) Step(_items[i], p, false);
        }
    }

    private static void Step(Item item, float p, bool forward)
    {
        float d = item.Tween?.Duration ?? 0f;
        float phase;
        if (forward)
        {
            if (p < item.Start && item.Phase < 0) return;
            phase = d <= 0 ? (p >= item.Start ? 1f : 0f) : Math.Clamp((p - item.Start) / d, 0f, 1f);
        }
        else
        {
            if (item.Phase < 0) return;
            phase = d <= 0 ? (p > item.Start ? 1f : 0f) : Math.Clamp((p - item.Start) / d, 0f, 1f);
        }
        if (phase == item.Phase) return;
        bool wasDone = item.Phase >= 1f;
        item.Phase = phase;
        if (item.Callback is not null)
        {
            if (forward && phase >= 1f && !wasDone) item.Callback();
            return;
        }
        var t = item.Tween!;
        t.Render(phase * d, forward);
        t.OnUpdateAction?.Invoke();
        if (forward && phase >= 1f && !wasDone) t.OnCompleteAction?.Invoke();
    }

    internal override bool TargetAlive() => true;

    internal void KillChildren()
    {
        foreach (var i in _items)
            if (i.Tween is { } t) t.OnKillAction?.Invoke();
    }

    private static float Sane(float v) => float.IsFinite(v) && v > 0 ? v : 0f;
}
