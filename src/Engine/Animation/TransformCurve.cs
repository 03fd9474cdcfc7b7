using System.Numerics;

namespace Orbisvale.Engine.Animation;

/// <summary>
/// Keys of one transform property of one object of a body, found by its path below the body's root
/// ("Hips/Spine/Neck"; empty for the root itself). Values are (x, y, z, 0) or a quaternion (x, y, z, w).
/// </summary>
public sealed class TransformCurve
{
    public TransformCurve(string path, CurveProperty property, float[] times, Vector4[] values, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("one value per key, at least one key");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("key times must not decrease");
        Path = path ?? "";
        Property = property;
        Times = times;
        Values = values;
        Interpolation = interpolation;
    }

    public string Path { get; }
    public CurveProperty Property { get; }
    public float[] Times { get; }
    public Vector4[] Values { get; }
    public CurveInterpolation Interpolation { get; }

    public Vector4 Evaluate(float time)
    {
        int i = KeyAt(Times, time, out float t);
        if (t <= 0f || Interpolation == CurveInterpolation.Step || i + 1 >= Values.Length) return Values[i];
        var a = Values[i]; var b = Values[i + 1];
        if (Property != CurveProperty.Rotation) return Vector4.Lerp(a, b, t);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>The key at or before <paramref name="time"/> and the fraction towards the next one.</summary>
    internal static int KeyAt(float[] times, float time, out float fraction)
    {
        fraction = 0f;
        if (time <= times[0]) return 0;
        int last = times.Length - 1;
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[lo + 1] - times[lo];
        fraction = span > 0 ? (time - times[lo]) / span : 0f;
        return lo;
    }
}
