namespace Orbisvale.Engine.UI;

/// <summary>
/// The look in use, the one every control and builder reads: a calm dark background, one accent colour,
/// rounded corners, an 8 px rhythm (<see cref="Unit"/>) and body text of about 17 px at 1x. Its values come
/// from a <see cref="Theme"/>: the toolkit's own until the app hands over its theme (which owns its
/// values) with <see cref="Use"/>. Process-wide, like the hosts' other extension points.
/// </summary>
public static class UITheme
{
    /// <summary>The rhythm of the reference canvas: 24 units, 8 px at 1x (3 units are 1 px).</summary>
    public const float Unit = 24f;

    /// <summary>One pixel at 1x in canvas units (a point of a 360-wide phone): 3.</summary>
    public const float Pixel = 3f;

    private static volatile Theme _current = new();

    public static Theme Current => _current;

    public static void Use(Theme theme) => _current = theme ?? throw new ArgumentNullException(nameof(theme));

    public static float BodySize => _current.BodySize;
    public static float SmallSize => _current.SmallSize;
    public static float TitleSize => _current.TitleSize;
    public static float CornerRadius => _current.CornerRadius;
    public static float ControlHeight => _current.ControlHeight;

    public static Color Background => _current.Background;
    public static Color Surface => _current.Surface;
    public static Color SurfaceRaised => _current.SurfaceRaised;
    public static Color Accent => _current.Accent;
    public static Color AccentText => _current.AccentText;
    public static Color TextPrimary => _current.TextPrimary;
    public static Color TextSecondary => _current.TextSecondary;
}
