/*
 * Builds the app's start screen in code. Register hands Build to the SceneManager under the
 * scene's name, so it has to run before that scene is loaded. Build reads the splash settings and
 * the configuration, creates the analytics object, then draws backdrop, logo, titles, spinner and
 * loading bar on one canvas. Last it adds SceneLoaderUI and gives it the bar's fill, the canvas
 * group and the two times; the loading and the fade are that component's work, not done here.
 */
using System.Numerics;
using AssetsGraphics.UI;
using Orbisvale.Engine;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// "Splash Scene": the first scene of the app. It holds the analytics component, which survives the
/// change of scene, and the splash that loads "Demo Scene" beside it, fades out and unloads itself.
/// </summary>
public static class SplashScene
{
    /// <summary>
    /// Taken from the loader's own constant, so the registered name and the one the loader uses
    /// cannot drift apart.
    /// </summary>
    public const string Name = SceneLoaderUI.SplashSceneName;

    /// <summary>Above every canvas of the main scene while it loads underneath.</summary>
    public const int SortingOrder = 1000;

    /// <summary>
    /// Configuration keys for the two times, in seconds; a value that Seconds rejects leaves the
    /// time from the splash settings in force.
    /// </summary>
    public const string MinimumShowTimeSetting = "Splash:MinimumShowTime";
    public const string FadeOutTimeSetting = "Splash:FadeOutTime";
    public const string AnalyticsEndpointSetting = "Analytics:Endpoint";

    /// <summary>
    /// Only passes the method on; nothing is built until the scene manager calls it.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        // Without a settings resource the defaults of SplashSettings are used, so the splash still
        // appears.
        var settings = Resources.Load<SplashSettings>(SplashSettings.ResourcePath) ?? new SplashSettings();
        var config = AppConfiguration.Current;

        // An object of its own rather than a child of the splash canvas, so it is not tied to the
        // canvas's lifetime.
        var analytics = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        analytics.endpoint = config[AnalyticsEndpointSetting];

        var canvas = UIFactory.CreateOverlayCanvas("Splash Canvas", SortingOrder, AppTheme.MaxAspect);
        var root = canvas.RectTransform;
        // On the canvas object, so a single alpha fades the whole splash.
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();

        // The backdrop also catches the pointer so nothing underneath reacts while the splash is up.
        UIFactory.CreateGradient("Backdrop", root, AppTheme.BackdropTop, AppTheme.BackdropBottom, raycastTarget: true);

        // A radius of 144 on a 288 square makes a full circle.
        var logo = UIFactory.CreateImage("Logo", root, UITheme.Accent, 144f, raycastTarget: false);
        logo.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(288, 288), new Vector2(0, 360));
        var mark = UIFactory.CreateText("Logo Mark", logo.Transform, "O", 168f, UITheme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        mark.RectTransform.Stretch();
        var bubble = UIFactory.CreateImage("Logo Bubble", logo.Transform, UITheme.TextPrimary, 24f, raycastTarget: false);
        bubble.RectTransform.Place(new Vector2(1, 0), new Vector2(84, 60), new Vector2(-18, 30), new Vector2(1, 0));
        var dots = UIFactory.CreateText("Logo Dots", bubble.Transform, "···", 48f, UITheme.Accent, TextAnchor.MiddleCenter, bold: true);
        dots.RectTransform.Stretch(0, 0, 0, 12);

        var title = UIFactory.CreateText("Title", root, settings.Title, 102f, UITheme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(960, 144), new Vector2(0, 96));
        var tagline = UIFactory.CreateText("Tagline", root, settings.Tagline, AppTheme.ShellBodySize, UITheme.TextSecondary, TextAnchor.MiddleCenter);
        tagline.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(960, 84), new Vector2(0, -24));

        var spinner = UIFactory.CreateImage("Loading Icon", root, UITheme.Accent, raycastTarget: false);
        // Spinner, bar and caption are anchored to the bottom edge and placed by their centres:
        // 492 to 612, 423 to 441 and 324 to 396 above it. The logo and titles hang from the
        // screen's middle instead, so the space between the two groups changes with the canvas
        // height.
        spinner.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(120, 120), new Vector2(0, 552), new Vector2(0.5f, 0.5f));
        spinner.PreserveAspect = true;
        var roll = spinner.SceneObject.AddComponent<RollAnimationUI>();
        roll._image = spinner;
        roll._timePerFrame = settings.TimePerFrame;
        // Pictures are added in the order of the settings. One that cannot be loaded is logged and
        // left out, and the animation keeps the rest.
        foreach (var frame in settings.Frames)
        {
            var sprite = UIFactory.LoadSprite(Path.Combine(Orbisvale.Engine.Platform.Resources.AssetsRoot, "Resources", frame));
            if (sprite != null)
                roll._sprites.Add(sprite);
            else
                EngineLog.Warning($"splash picture {frame} is missing");
        }
        // Shows the first picture from the start; the check guards the index when no picture could
        // be loaded.
        if (roll._sprites.Count > 0)
            spinner.Sprite = roll._sprites[0];

        var track = UIFactory.CreateImage("Loading Bar", root, UITheme.SurfaceRaised, 9f, raycastTarget: false);
        track.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(600, 18), new Vector2(0, 432), new Vector2(0.5f, 0.5f));
        var fill = UIFactory.CreateImage("Loading Bar Fill", track.Transform, UITheme.Accent, 9f, raycastTarget: false);
        fill.RectTransform.Stretch();
        // The fill always spans the whole track; FillAmount decides how much of it is drawn, from
        // 0 for an empty bar to 1 for a full one.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var caption = UIFactory.CreateText("Loading Label", root, settings.LoadingLabel, AppTheme.ShellCaptionSize, AppTheme.TextMuted, TextAnchor.MiddleCenter);
        caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(960, 72), new Vector2(0, 360), new Vector2(0.5f, 0.5f));

        var loader = canvas.SceneObject.AddComponent<SceneLoaderUI>();
        loader._loadingBarImage = fill;
        loader._canvasGroup = group;
        // The times are editor data; the settings may override them (the start-up benchmark sets 0).
        loader._minimumShowTime = Seconds(config[MinimumShowTimeSetting]) ?? settings.MinimumShowTime;
        // Only null falls back to the settings: "0" is kept as 0, while "-1" or "abc" becomes null
        // and gives settings.FadeOutTime.
        loader._fadeOutTime = Seconds(config[FadeOutTimeSetting]) ?? settings.FadeOutTime;

    }

    /// <summary>
    /// Reads a time with a decimal point whatever the system's language, so "0.5" is 0.5
    /// everywhere. Missing or unreadable text, negative numbers, NaN and infinity all give null,
    /// which lets the caller choose the fallback with ??.
    /// </summary>
    private static float? Seconds(string? text) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
        && float.IsFinite(v) && v >= 0 ? v : null;
}
