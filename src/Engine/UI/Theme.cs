namespace Orbisvale.Engine.UI;

/// <summary>
/// The values of a look, in canvas units of the 1080x2340 reference canvas: text sizes, corners, the height
/// of a control, and the colours. These are the toolkit's own; an app that has a look of its own derives
/// from this, sets its values and hands it to <see cref="UITheme.Use"/>.
/// </summary>
public class Theme
{
    public float BodySize { get; init; } = 50f;
    public float SmallSize { get; init; } = 38f;
    public float TitleSize { get; init; } = 64f;
    public float CornerRadius { get; init; } = 36f;
    public float ControlHeight { get; init; } = 132f;

    public Color Background { get; init; } = new(0.07f, 0.08f, 0.11f, 1f);
    public Color Surface { get; init; } = new(0.12f, 0.135f, 0.18f, 1f);
    public Color SurfaceRaised { get; init; } = new(0.17f, 0.19f, 0.25f, 1f);
    public Color Accent { get; init; } = new(0.29f, 0.47f, 0.98f, 1f);
    public Color AccentText { get; init; } = new(1f, 1f, 1f, 1f);
    public Color TextPrimary { get; init; } = new(0.93f, 0.94f, 0.97f, 1f);
    public Color TextSecondary { get; init; } = new(0.62f, 0.66f, 0.75f, 1f);
}
