namespace Orbisvale.Bodies;

/// <summary>Up to four joint influences of one vertex; the weights sum to 1.</summary>
public readonly record struct Weights(int J0, float W0, int J1 = 0, float W1 = 0, int J2 = 0, float W2 = 0, int J3 = 0, float W3 = 0)
{
    public static Weights One(int joint) => new(joint, 1f);

    /// <summary>Blends two joints; <paramref name="t"/> is the share of <paramref name="b"/>.</summary>
    public static Weights Blend(int a, int b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (a == b || t <= 0f) return One(a);
        if (t >= 1f) return One(b);
        return new(a, 1f - t, b, t);
    }

    /// <summary>Mixes two weight sets: (1 − t)·x + t·y, keeping the four largest influences.</summary>
    public static Weights Mix(Weights x, Weights y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var acc = new Dictionary<int, float>();
        void Put(int j, float w) { if (w > 0) acc[j] = acc.GetValueOrDefault(j) + w; }
        Put(x.J0, x.W0 * (1 - t)); Put(x.J1, x.W1 * (1 - t)); Put(x.J2, x.W2 * (1 - t)); Put(x.J3, x.W3 * (1 - t));
        Put(y.J0, y.W0 * t); Put(y.J1, y.W1 * t); Put(y.J2, y.W2 * t); Put(y.J3, y.W3 * t);
        var top = acc.OrderByDescending(p => p.Value).ThenBy(p => p.Key).Take(4).ToArray();
        float sum = top.Sum(p => p.Value);
        var j = new int[4]; var w = new float[4];
        for (int i = 0; i < top.Length; i++) { j[i] = top[i].Key; w[i] = top[i].Value / sum; }
        return new(j[0], w[0], j[1], w[1], j[2], w[2], j[3], w[3]);
    }
}
