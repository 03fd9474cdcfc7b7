/*
 * Builds the notice bar on an overlay canvas of its own and hands back the component that holds
 * its parts. Build creates the panel first, because the stripe, the text and the dismiss button
 * are its children and are placed against its edges. The label starts empty and no click listener
 * is added here; both are reached through the references set on the returned StartupNoticeUI.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>The start-up notice bar: over the screens and their panels, under the splash.</summary>
public static class StartupNoticeBuilder
{
    /// <summary>Above the rewards (40) and intro (50) panels, below the splash (1000).</summary>
    public const int SortingOrder = 60;

    /// <summary>The first frame's height; the bar then fits its text.</summary>
    public const float Height = 360;

    public static StartupNoticeUI Build()
    {
        var canvas = UIFactory.CreateOverlayCanvas("Startup Notice", SortingOrder, AppTheme.MaxAspect);
        var panel = UIFactory.CreateImage("Notice Panel", canvas.Transform, AppTheme.Hex(0x3A2A12), AppTheme.PanelRadius);
        panel.RectTransform.TopBar(Height, UITheme.Unit, left: UITheme.Unit, right: UITheme.Unit);
        var stripe = UIFactory.CreateImage("Notice Stripe", panel.Transform, AppTheme.Gold, 9f, raycastTarget: false);
        // Anchored along the panel's full left edge, so the stripe follows the bar's height. It is
        // 18 units wide and its corner radius of 9 is half that, which rounds the ends.
        var stripeRect = stripe.RectTransform;
        stripeRect.AnchorMin = new Vector2(0, 0);
        stripeRect.AnchorMax = new Vector2(0, 1);
        stripeRect.OffsetMin = new Vector2(UITheme.Unit, 1.5f * UITheme.Unit);
        stripeRect.OffsetMax = new Vector2(UITheme.Unit + 18, -1.5f * UITheme.Unit);

        var text = UIFactory.CreateText("Notice Text", panel.Transform, "", AppTheme.ShellCaptionSize, UITheme.TextPrimary, TextAnchor.UpperLeft);
        // The larger inset makes room for the dismiss button in the corner.
        text.RectTransform.Stretch(3 * UITheme.Unit, 6 * UITheme.Unit, 1.5f * UITheme.Unit, 1.5f * UITheme.Unit);

        var dismiss = UIFactory.CreateTextButton("Dismiss Notice Button", panel.Transform, "✕", AppTheme.Hex(0x4A3818), AppTheme.Gold, AppTheme.ShellBodySize, AppTheme.SmallRadius);
        ((RectTransform)dismiss.Transform).Place(new Vector2(1, 1), new Vector2(108, 108), new Vector2(-UITheme.Unit, -UITheme.Unit), new Vector2(1, 1));

        var ui = canvas.SceneObject.AddComponent<StartupNoticeUI>();
        ui._panel = panel.SceneObject;
        ui._text = text;
        ui._dismissButton = dismiss;
        return ui;
    }
}
