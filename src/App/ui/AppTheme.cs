using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The app's look: the toolkit's calm dark theme with one accent (<see cref="UITheme"/>), and what only the
/// app needs: the chat's bubble colours and the shell's measures. Every screen lays out in units of the
/// one 1080x2340 reference canvas (3 units are 1 px at 1x), on an 8 px (24-unit) rhythm.
/// </summary>
public static class AppTheme
{
    /// <summary>In a landscape window the app is a phone-shaped column in the middle, not stretched.</summary>
    public const float MaxAspect = 0.62f;

    public const float Unit = 24f;
    public const float Radius = 48f;
    public const float SmallRadius = 30f;

    public static Color Background => UITheme.Background;
    public static Color Surface => UITheme.Surface;
    public static Color SurfaceRaised => UITheme.SurfaceRaised;
    public static Color Accent => UITheme.Accent;
    public static Color TextPrimary => UITheme.TextPrimary;
    public static Color TextSecondary => UITheme.TextSecondary;
    public static Color BubbleMine => UITheme.Accent;
    public static readonly Color BubbleOther = new(0.2f, 0.22f, 0.28f, 1f);
    public static readonly Color Warning = new(0.98f, 0.68f, 0.25f, 1f);
    public static readonly Color TextMuted = Hex(0x636A7A);
    public static readonly Color Gold = Hex(0xF4C55B);
    public static readonly Color Success = Hex(0x4FC38A);
    /// <summary>The dark under text laid over a picture or the 3D world (panels, bands, tags), at the opacity each needs.</summary>
    public static readonly Color Scrim = new(0.03f, 0.035f, 0.05f, 0.78f);
    /// <summary>Recording: the red dot and the cancel mark.</summary>
    public static readonly Color Recording = new(0.94f, 0.27f, 0.3f, 1f);
    /// <summary>What the 3D cameras clear to before the room is drawn.</summary>
    public static readonly Color WorldClear = new(0.16f, 0.17f, 0.21f);

    /// <summary>The backdrop's gradient behind the splash and the chat: a touch lighter at the top, the calm dark below.</summary>
    public static readonly Color BackdropTop = new(0.115f, 0.13f, 0.18f, 1f);
    public static Color BackdropBottom => UITheme.Background;

    /// <summary>Over a body behind the chat: the face shows through at the top, the bubbles' end is dark enough to read on.</summary>
    public static readonly Color BodyScrimTop = new(0.05f, 0.06f, 0.085f, 0.25f);
    public static readonly Color BodyScrimBottom = new(0.05f, 0.06f, 0.085f, 0.86f);

    public const float TitleSize = 78f;
    public const float HeadingSize = 60f;
    public const float BodySize = 51f;
    public const float CaptionSize = 42f;

    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
