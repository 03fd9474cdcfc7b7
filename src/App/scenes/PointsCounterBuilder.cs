using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// Builds a points counter: a rounded pill with a coin and the balance, and above it the label that shows
/// each change. Tapping the pill opens the daily rewards panel, where points come from.
/// </summary>
public static class PointsCounterBuilder
{
    public static readonly Vector2 Size = new(120, 40);

    /// <summary>Builds the counter under <paramref name="parent"/>, sized for the parent's canvas; the caller places it.</summary>
    public static InteractionPointsUI Build(Transform parent, string name = "Points Counter")
    {
        float s = UnitsPerPoint(parent);
        var pill = ShellWidgets.Panel(name, parent, ShellTheme.SurfaceRaised, 20f * s);
        pill.RectTransform.SizeDelta = Size * s;
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.onClick.AddListener(OpenRewards);

        var coin = ShellWidgets.Panel("Coin", pill.Transform, ShellTheme.Gold, raycastTarget: false);
        coin.Sprite = RewardsPanelBuilder.Coin;
        coin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(22, 22) * s, new Vector2(10, 0) * s, new Vector2(0, 0.5f));

        var balance = ShellWidgets.Label("Balance", pill.Transform, "", 17f * s, Color.White, TextAnchor.MiddleLeft, bold: true);
        balance.RectTransform.Stretch(left: 40 * s, right: 36 * s);

        var plus = ShellWidgets.Panel("More Points", pill.Transform, ShellTheme.Accent, 13f * s, raycastTarget: false);
        plus.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(26, 26) * s, new Vector2(-7, 0) * s, new Vector2(1, 0.5f));
        var plusMark = ShellWidgets.Label("Mark", plus.Transform, "+", 20f * s, ShellTheme.TextPrimary, bold: true);
        plusMark.RectTransform.Stretch(0, 0, 0, 2 * s);

        // The change label rests over the pill's middle, invisible until a change shows.
        var change = ShellWidgets.Label("Change", pill.Transform, "", 18f * s, ShellTheme.Gold, bold: true);
        change.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 32) * s, Vector2.Zero);
        change.Color = ShellTheme.Gold.WithAlpha(0f);

        var counter = pill.SceneObject.AddComponent<InteractionPointsUI>();
        counter.currentPointsReadout = balance;
        counter.animatedPointsReadout = change;
        // The counters sit at the top of their screens: a change sinks into view instead of rising out of it.
        counter.riseDirection = -1f;
        return counter;
    }

    private static void OpenRewards() =>
        EngineObject.FindFirstObjectByType<IDailyRewardsPanel>(includeInactive: true)?.SetRewardsPanelActive(true);

    /// <summary>Canvas units per pixel at 1x, so the counter looks the same on any canvas.</summary>
    private static float UnitsPerPoint(Transform parent)
    {
        var canvas = parent.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas == null || canvas.ScaleMode != CanvasScaleMode.ScaleWithScreenSize)
            return 1f;
        var reference = canvas.RootCanvas.ReferenceResolution;
        return reference.X > 0 ? reference.X / ShellTheme.ReferenceResolution.X : 1f;
    }
}
