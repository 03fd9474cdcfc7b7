using System.Numerics;

namespace Orbisvale.Engine.Tweening;

/// <summary>
/// A shake around the value the target has when the shake is first reached: vibrato × duration kicks
/// (at least two), each in a direction turned by 180° ± randomness from the previous one, shrinking to
/// nothing over the shake when fading out, and always ending exactly on the start value. Directions come
/// from <see cref="DOTween.Random"/>, so a seed makes shakes repeatable. Runs linearly unless an ease is set.
/// </summary>
public sealed class ShakeTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly ShakeRandomnessMode _mode;
    private Vector3 _start;
    private Vector3[] _points = Array.Empty<Vector3>();

    internal ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool snapping, bool fadeOut, ShakeRandomnessMode mode)
    {
        _getter = getter;
        _setter = setter;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        _strength = Finite(strength);
        _vibrato = Math.Max(0, vibrato);
        _randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0, 180) : 0;
        _snapping = snapping;
        _fadeOut = fadeOut;
        _mode = mode;
        Ease = Ease.Linear;
    }

    /// <summary>The offsets from the start value, one per kick (the last is zero).</summary>
    public IReadOnlyList<Vector3> Offsets => _points.Select(p => p - _start).ToArray();

    internal override void Render(float p, bool forward)
    {
        if (!TargetAlive()) return;
        if (!Started)
        {
            if (!forward) return;
            _start = _getter();
            BuildPath();
            Started = true;
        }
        float t = Duration <= 0 ? (forward || p > 0 ? 1f : 0f) : EaseFunctions.Evaluate(Ease, p / Duration);
        int n = _points.Length;
        float scaled = t * n;
        int k = Math.Min((int)scaled, n - 1);
        float local = Math.Clamp(scaled - k, 0f, 1f);
        Vector3 from = k == 0 ? _start : _points[k - 1];
        Vector3 v = t >= 1f ? _start : Vector3.Lerp(from, _points[k], local);
        if (_snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        _setter(v);
    }

    private void BuildPath()
    {
        var rnd = DOTween.Random;
        int n = Math.Max(2, (int)(_vibrato * Duration));
        _points = new Vector3[n];
        float angle = (float)rnd.NextDouble() * 360f;
        float tilt = (float)rnd.NextDouble() * 360f;
        float spread = _mode == ShakeRandomnessMode.Harmonic ? _randomness * 0.25f : _randomness;
        for (int i = 0; i < n; i++)
        {
            if (i == n - 1) { _points[i] = _start; break; }
            if (i > 0)
            {
                angle = angle - 180f + ((float)rnd.NextDouble() * 2f - 1f) * spread;
                tilt = tilt - 180f + ((float)rnd.NextDouble() * 2f - 1f) * spread;
            }
            float fade = _fadeOut ? 1f - i / (float)(n - 1) : 1f;
            float a = angle * MathF.PI / 180f, b = tilt * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), MathF.Cos(b));
            var offset = dir * _strength * fade;
            _points[i] = _start + offset;
        }
    }

    private static Vector3 Finite(Vector3 v) => new(F(v.X), F(v.Y), F(v.Z));
    private static float F(float f) => float.IsFinite(f) ? f : 0f;
}
