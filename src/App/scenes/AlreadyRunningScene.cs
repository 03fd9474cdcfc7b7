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
        ShellWidgets.Panel("Backdrop", root, ShellTheme.Background).RectTransform.Stretch();

        var title = ShellWidgets.Label("Title", root, "Orbisvale is already running", ShellTheme.HeadingSize, ShellTheme.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(320, 40), new Vector2(0, 96));
        var message = ShellWidgets.Label("Message", root, Message, ShellTheme.BodySize, ShellTheme.TextSecondary);
        message.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 140), new Vector2(0, 0));
        var hint = ShellWidgets.Label("Hint", root, "Switch to the open window, or close it first and start again.",
            ShellTheme.CaptionSize, ShellTheme.TextMuted);
        hint.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 48), new Vector2(0, -88));

        var close = ShellWidgets.TextButton("Close Button", root, "Close", ShellTheme.Accent, ShellTheme.TextPrimary);
        ((RectTransform)close.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(160, 44), new Vector2(0, -160));
        close.onClick.AddListener(Orbisvale.Engine.Platform.AppLifetime.Quit);

        UIFactory.EnsureEventSystem();
        UiProbe.AddIfRequested();
    }
}
