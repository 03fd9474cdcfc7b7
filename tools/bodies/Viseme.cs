namespace Orbisvale.Bodies;

/// <summary>
/// One mouth shape as a mix of simple moves: jaw open, lips wide, lips rounded forward, upper lip raised,
/// lower lip tucked under the upper teeth, lips pressed together.
/// </summary>
public sealed record Viseme(string Name, float Open, float Wide, float Round, float Upper, float Tuck, float Press)
{
    /// <summary>The fifteen mouth shapes in the order the viseme frames carry their weights.</summary>
    public static readonly IReadOnlyList<Viseme> WireOrder = new[]
    {
        new Viseme("sil", 0f, 0f, 0f, 0f, 0f, 0.6f),
        new Viseme("pp", 0f, 0f, 0.1f, 0f, 0f, 1f),
        new Viseme("ff", 0.12f, 0.1f, 0f, 0.2f, 1f, 0f),
        new Viseme("th", 0.25f, 0.15f, 0f, 0.1f, 0f, 0f),
        new Viseme("dd", 0.3f, 0.2f, 0f, 0.1f, 0f, 0f),
        new Viseme("kk", 0.35f, 0.15f, 0f, 0.05f, 0f, 0f),
        new Viseme("ch", 0.2f, -0.1f, 0.6f, 0.3f, 0f, 0f),
        new Viseme("ss", 0.1f, 0.55f, 0f, 0.15f, 0f, 0f),
        new Viseme("nn", 0.18f, 0.1f, 0f, 0.05f, 0f, 0f),
        new Viseme("rr", 0.22f, -0.05f, 0.45f, 0.1f, 0f, 0f),
        new Viseme("aa", 1f, 0.15f, 0f, 0.3f, 0f, 0f),
        new Viseme("e", 0.5f, 0.5f, 0f, 0.2f, 0f, 0f),
        new Viseme("ih", 0.35f, 0.4f, 0f, 0.15f, 0f, 0f),
        new Viseme("oh", 0.65f, -0.1f, 0.7f, 0.1f, 0f, 0f),
        new Viseme("ou", 0.3f, -0.2f, 1f, 0f, 0f, 0f),
    };

    public const string BlinkLeft = "Eye_Blink_L";
    public const string BlinkRight = "Eye_Blink_R";
}
