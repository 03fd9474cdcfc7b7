/*
 * Samples blend-shape weights over time: each key holds a row of weights indexed by shape, and
 * Evaluate blends the two rows around the key that TransformCurve.KeyAt finds.
 */
namespace Orbisvale.Engine.Animation;

/// <summary>Keys of every blend-shape weight (0–100) of the skinned mesh at <see cref="Path"/>.</summary>
public sealed class BlendShapeCurve
{
    public BlendShapeCurve(string path, float[] times, float[][] weights, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(weights);
        if (times.Length == 0 || times.Length != weights.Length) throw new ArgumentException("one set of weights per key, at least one key");
        Path = path ?? "";
        // Both arrays are kept without copying, so later changes to them alter the curve.
        Times = times;
        Weights = weights;
        Interpolation = interpolation;
    }

    public string Path { get; }
    public float[] Times { get; }
    public float[][] Weights { get; }
    public CurveInterpolation Interpolation { get; }

    public float Evaluate(int shape, float time)
    {
        // Before the first key or after the last, t is 0 and the end row's weight holds.
        int i = TransformCurve.KeyAt(Times, time, out float t);
        // A shape beyond the end of a row counts as weight 0.
        float a = shape < Weights[i].Length ? Weights[i][shape] : 0f;
        if (t <= 0f || Interpolation == CurveInterpolation.Step || i + 1 >= Weights.Length) return a;
        float b = shape < Weights[i + 1].Length ? Weights[i + 1][shape] : 0f;
        // Weights 20 at 0 s and 60 at 2 s give 30 at 0.5 s (t = 0.25).
        return a + (b - a) * t;
    }

    /// <summary>
    /// Only the first key's row is counted.
    /// </summary>
    public int ShapeCount => Weights.Length == 0 ? 0 : Weights[0].Length;
}
