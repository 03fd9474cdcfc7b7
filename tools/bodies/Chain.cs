namespace Orbisvale.Bodies;

/// <summary>
/// Smooth skin weights along a chain of bones: a point at distance s along the chain belongs to the
/// bone whose segment holds it, blended with the neighbour within <c>blend</c> of each joint.
/// </summary>
public sealed class Chain
{
    readonly (int Joint, float S)[] _links;
    readonly float _blend;

    public Chain(float blend, params (int Joint, float S)[] links)
    {
        _links = links;
        _blend = blend;
    }

    public Weights At(float s)
    {
        int j = 0;
        while (j + 1 < _links.Length && s >= _links[j + 1].S) j++;
        if (j + 1 < _links.Length && _links[j + 1].S - s < _blend)
            return Weights.Blend(_links[j].Joint, _links[j + 1].Joint, Smooth(_links[j + 1].S - _blend, _links[j + 1].S + _blend, s));
        if (j > 0 && s - _links[j].S < _blend)
            return Weights.Blend(_links[j - 1].Joint, _links[j].Joint, Smooth(_links[j].S - _blend, _links[j].S + _blend, s));
        return Weights.One(_links[j].Joint);
    }

    public static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
