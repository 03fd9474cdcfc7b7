using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The app's look, the one theme of its screens: its values of the engine's theme (<see cref="Values"/>, in
/// use through <see cref="UITheme"/> once the app's scenes are registered), and what only the app needs: the
/// chat's bubble colours, the shell screens' type scale and measures, the named colours its screens share.
/// Every screen lays out in units of the one 1080x2340 reference canvas (3 units are 1 px at 1x), on an
/// 8 px (<see cref="UITheme.Unit"/>) rhythm.
/// </summary>
public sealed class AppTheme : Theme
{
    /// <summary>The app's values of the engine's theme.</summary>
    public static AppTheme Values { get; } = new();

    private AppTheme()
    {
        // The controls, the contacts and the chat: body text of about 17 px at 1x, compact corners.
        BodySize = 50f;
        SmallSize = 38f;
        TitleSize = 64f;
        CornerRadius = 36f;
        ControlHeight = 132f;
        // A calm dark background with one blue accent.
        Background = new Color(0.07f, 0.08f, 0.11f, 1f);
        Surface = new Color(0.12f, 0.135f, 0.18f, 1f);
        SurfaceRaised = new Color(0.17f, 0.19f, 0.25f, 1f);
        Accent = new Color(0.29f, 0.47f, 0.98f, 1f);
        AccentText = new Color(1f, 1f, 1f, 1f);
        TextPrimary = new Color(0.93f, 0.94f, 0.97f, 1f);
        TextSecondary = new Color(0.62f, 0.66f, 0.75f, 1f);
    }

    /// <summary>In a landscape window the app is a phone-shaped column in the middle, not stretched.</summary>
    public const float MaxAspect = 0.62f;

    /// <summary>The shell's screens (splash, intro, rewards, notices): a larger type scale and rounder panels.</summary>
    public const float ShellTitleSize = 78f;
    public const float ShellHeadingSize = 60f;
    public const float ShellBodySize = 51f;
    public const float ShellCaptionSize = 42f;
    public const float PanelRadius = 48f;
    /// <summary>Tiles, bands, tags and the shell's buttons.</summary>
    public const float SmallRadius = 30f;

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

    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
