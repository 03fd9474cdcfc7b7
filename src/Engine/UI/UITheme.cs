namespace Orbisvale.Engine.UI;

/// <summary>
/// The toolkit's look, in canvas units of the 1080x2340 reference canvas (3 units = 1 px at 1x): a calm
/// dark background, one accent colour, rounded corners, an 8 px rhythm (<see cref="Unit"/>) and body text
/// of about 17 px at 1x. What only the app needs lives in the app's own theme.
/// </summary>
public static class UITheme
{
    public const float Unit = 24f;
    public const float BodySize = 50f;
    public const float SmallSize = 38f;
    public const float TitleSize = 64f;
    public const float CornerRadius = 36f;
    public const float ControlHeight = 132f;

    public static Color Background => new(0.07f, 0.08f, 0.11f, 1f);
    public static Color Surface => new(0.12f, 0.135f, 0.18f, 1f);
    public static Color SurfaceRaised => new(0.17f, 0.19f, 0.25f, 1f);
    public static Color Accent => new(0.29f, 0.47f, 0.98f, 1f);
    public static Color AccentText => new(1f, 1f, 1f, 1f);
    public static Color TextPrimary => new(0.93f, 0.94f, 0.97f, 1f);
    public static Color TextSecondary => new(0.62f, 0.66f, 0.75f, 1f);
}
