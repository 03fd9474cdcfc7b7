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
    public static readonly Vector2 Size = new(360, 120);

    /// <summary>Builds the counter under <paramref name="parent"/>, sized for the parent's canvas; the caller places it.</summary>
    public static InteractionPointsUI Build(Transform parent, string name = "Points Counter")
    {
        var pill = UIFactory.CreateImage(name, parent, UITheme.SurfaceRaised, 60);
        pill.RectTransform.SizeDelta = Size;
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.onClick.AddListener(OpenRewards);

        var coin = UIFactory.CreateImage("Coin", pill.Transform, AppTheme.Gold, raycastTarget: false);
        coin.Sprite = RewardsPanelBuilder.Coin;
        coin.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(66, 66), new Vector2(30, 0), new Vector2(0, 0.5f));

        var balance = UIFactory.CreateText("Balance", pill.Transform, "", 51, Color.White, TextAnchor.MiddleLeft, bold: true);
        balance.RectTransform.Stretch(left: 120, right: 108);

        var plus = UIFactory.CreateImage("More Points", pill.Transform, UITheme.Accent, 39, raycastTarget: false);
        plus.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(78, 78), new Vector2(-21, 0), new Vector2(1, 0.5f));
        var plusMark = UIFactory.CreateText("Mark", plus.Transform, "+", 60, UITheme.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        plusMark.RectTransform.Stretch(0, 0, 0, 6);

        // The change label rests over the pill's middle, invisible until a change shows.
        var change = UIFactory.CreateText("Change", pill.Transform, "", 54, AppTheme.Gold, TextAnchor.MiddleCenter, bold: true);
        change.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 96), Vector2.Zero);
        change.Color = AppTheme.Gold.WithAlpha(0f);

        var counter = pill.SceneObject.AddComponent<InteractionPointsUI>();
        counter._currentPointsReadout = balance;
        counter._animatedPointsReadout = change;
        // The counters sit at the top of their screens: a change sinks into view instead of rising out of it.
        counter._riseDirection = -1f;
        return counter;
    }

    private static void OpenRewards() =>
        EngineObject.FindFirstObjectByType<IDailyRewardsPanel>(includeInactive: true)?.SetRewardsPanelActive(true);

}
