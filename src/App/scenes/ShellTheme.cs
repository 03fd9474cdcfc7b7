using Orbisvale.Engine;

namespace Orbisvale.Scripts.UI;

/// <summary>Colours and measures of the shell's screens: a calm dark theme with one accent, on an 8-unit rhythm.</summary>
public static class ShellTheme
{
    /// <summary>Canvas units of the shell's canvases: one unit is one pixel of the 450x975 default window.</summary>
    public static readonly System.Numerics.Vector2 ReferenceResolution = new(450, 975);

    public const float Unit = 8f;
    public const float Radius = 16f;
    public const float SmallRadius = 10f;

    public static readonly Color Background = Hex(0x12141A);
    public static readonly Color Surface = Hex(0x1C1F27);
    public static readonly Color SurfaceRaised = Hex(0x262A35);
    public static readonly Color Outline = Hex(0x343947);
    public static readonly Color Accent = Hex(0x6B8CFF);
    public static readonly Color AccentDark = Hex(0x4C66C7);
    public static readonly Color TextPrimary = Hex(0xECEEF4);
    public static readonly Color TextSecondary = Hex(0x9BA1B0);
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
