using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>One cross-section of a tube: an ellipse (or rounded rectangle) around <see cref="Centre"/>.</summary>
public readonly record struct Ring(Vector3 Centre, Vector3 U, Vector3 V, float RU, float RV, Weights Skin, int Material, float Squareness = 0f)
{
    public Vector3 Point(float phi)
    {
        float c = MathF.Cos(phi), s = MathF.Sin(phi);
        if (Squareness > 0)
        {
            // Superellipse: flatter sides for torsos and shoes.
            float e = 2f / (2f + 4f * Squareness);
            c = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e);
            s = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e);
        }
        return Centre + U * (c * RU) + V * (s * RV);
    }
}
