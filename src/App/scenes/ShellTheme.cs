using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>Colours and measures of the shell's screens: a calm dark theme with one accent, on an 8-unit rhythm.</summary>
public static class ShellTheme
{
    /// <summary>Canvas units of the shell's canvases: one unit is one pixel at 1x, three units of the
    /// house's 1080x2340 reference canvas, so the shell's screens match the others.</summary>
    public static readonly System.Numerics.Vector2 ReferenceResolution = new(360, 780);

    /// <summary>In a landscape window the app is a phone-shaped column in the middle, not stretched.</summary>
    public const float MaxAspect = 0.62f;

    public const float Unit = 8f;
    public const float Radius = 16f;
    public const float SmallRadius = 10f;

    public static Color Background => UITheme.Background;
    public static Color Surface => UITheme.Surface;
    public static Color SurfaceRaised => UITheme.SurfaceRaised;
    public static Color Accent => UITheme.Accent;
    public static Color TextPrimary => UITheme.TextPrimary;
    public static Color TextSecondary => UITheme.TextSecondary;
    public static readonly Color TextMuted = Hex(0x636A7A);
    public static readonly Color Gold = Hex(0xF4C55B);
    public static readonly Color Success = Hex(0x4FC38A);
    public static readonly Color Scrim = new(0.03f, 0.035f, 0.05f, 0.78f);

    public const float TitleSize = 26f;
    public const float HeadingSize = 20f;
    public const float BodySize = 17f;
    public const float CaptionSize = 14f;

    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
