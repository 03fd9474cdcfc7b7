namespace Orbisvale.Engine.Tweening;

/// <summary>
/// The tween library's settings and entry points. Defaults: ease <see cref="Ease.OutQuad"/>,
/// auto-play on (a tween starts on the frame after it is made), auto-kill on (a completed tween is
/// discarded unless <c>SetAutoKill(false)</c>).
/// </summary>
public static class DOTween
{
    public const Ease DefaultEase = Ease.OutQuad;
    public const bool DefaultAutoPlay = true;
    public const bool DefaultAutoKill = true;

    /// <summary>Source of shake directions; seed it for repeatable shakes.</summary>
    public static Random Random { get; private set; } = new();

    public static void SetRandomSeed(int seed) => Random = new Random(seed);

    public static Sequence Sequence() => new();

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration)
        => new(getter, setter, end, duration, System.Numerics.Vector2.Lerp);

    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration)
        => new(getter, setter, end, duration, System.Numerics.Vector3.Lerp);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => new(getter, setter, end, duration, static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t));

    public static ShakeTweener Shake(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, float duration,
        System.Numerics.Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true,
        ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => new(getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut, mode);

    public static int KillAll(bool complete = false) => TweenManager.KillAll(complete);
    public static int Kill(object target, bool complete = false) => TweenManager.Kill(target, complete);
}
