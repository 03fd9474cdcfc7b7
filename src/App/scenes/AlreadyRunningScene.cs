using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;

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
        var canvas = ShellWidgets.OverlayCanvas("Already Running Canvas", 0);
        var root = canvas.Transform;
        ShellWidgets.Panel("Backdrop", root, UITheme.Background).RectTransform.Stretch();

        var title = ShellWidgets.Label("Title", root, "Orbisvale is already running", AppTheme.ShellHeadingSize, UITheme.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(960, 120), new Vector2(0, 288));
        var message = ShellWidgets.Label("Message", root, Message, AppTheme.ShellBodySize, UITheme.TextSecondary);
        message.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 420), new Vector2(0, 0));
        var hint = ShellWidgets.Label("Hint", root, "Switch to the open window, or close it first and start again.",
            AppTheme.ShellCaptionSize, AppTheme.TextMuted);
        hint.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 144), new Vector2(0, -264));

        var close = ShellWidgets.TextButton("Close Button", root, "Close", UITheme.Accent, UITheme.TextPrimary);
        ((RectTransform)close.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(480, 132), new Vector2(0, -480));
        close.onClick.AddListener(Orbisvale.Engine.Platform.AppLifetime.Quit);

        UIFactory.EnsureEventSystem();
    }
}
