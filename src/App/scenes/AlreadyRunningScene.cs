using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// What a second copy of the app shows when another one already has the data folder: it says so and
/// closes, and changes nothing in the folder.
/// </summary>
public static class AlreadyRunningScene
{
    public const string Name = "Already Running";

    /// <summary>The sentence shown (set by the start-up before the scene opens).</summary>
    public static string Message { get; set; } = "Orbisvale is already running with this data folder.";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateOverlayCanvas("Already Running Canvas", 0, AppTheme.MaxAspect);
        var root = canvas.Transform;
        UIFactory.CreateImage("Backdrop", root, UITheme.Background).RectTransform.Stretch();

        var title = UIFactory.CreateText("Title", root, "Orbisvale is already running", AppTheme.ShellHeadingSize, UITheme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(960, 120), new Vector2(0, 288));
        var message = UIFactory.CreateText("Message", root, Message, AppTheme.ShellBodySize, UITheme.TextSecondary, TextAnchor.MiddleCenter);
        message.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 420), new Vector2(0, 0));
        var hint = UIFactory.CreateText("Hint", root, "Switch to the open window, or close it first and start again.", AppTheme.ShellCaptionSize, AppTheme.TextMuted, TextAnchor.MiddleCenter);
        hint.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 144), new Vector2(0, -264));

        var close = UIFactory.CreateTextButton("Close Button", root, "Close", UITheme.Accent, UITheme.TextPrimary, AppTheme.ShellBodySize, AppTheme.SmallRadius);
        ((RectTransform)close.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(480, 132), new Vector2(0, -480));
        close.onClick.AddListener(Orbisvale.Engine.Platform.AppLifetime.Quit);

        UIFactory.EnsureEventSystem();
    }
}
