namespace Orbisvale.Engine.Tweening;

/// <summary>Tweens one value from what it is when first reached to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private T _end;

    public T StartValue => _start;
    public T EndValue => _end;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
    }

    /// <summary>Changes the end value; a started tween goes on from its current start.</summary>
    public Tweener<T> ChangeEndValue(T end) { _end = end; return this; }

    internal override void Render(float p, bool forward)
    {
        if (!TargetAlive()) return;
        if (!Started)
        {
            if (!forward) return;
            _start = _getter();
            Started = true;
        }
        float t = Duration <= 0 ? (forward || p > 0 ? 1f : 0f) : p / Duration;
        _setter(_lerp(_start, _end, EaseFunctions.Evaluate(Ease, t)));
    }
}
