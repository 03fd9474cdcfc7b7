/*
 * Assembles the notice bar's widgets in code and returns the component that runs them. Build makes
 * the canvas, then the panel on it, then the stripe, text and dismiss button as the panel's
 * children. Last it adds StartupNoticeUI to the canvas object and hands over the panel, text and
 * button, with the text still empty.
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
        var canvas = ShellWidgets.OverlayCanvas("Startup Notice", SortingOrder);
        var panel = ShellWidgets.Panel("Notice Panel", canvas.Transform, AppTheme.Hex(0x3A2A12), AppTheme.Radius);
        panel.RectTransform.TopBar(Height, AppTheme.Unit, left: AppTheme.Unit, right: AppTheme.Unit);
        var stripe = ShellWidgets.Panel("Notice Stripe", panel.Transform, AppTheme.Gold, 9f, raycastTarget: false);
        var stripeRect = stripe.RectTransform;
        // Both anchors sit on the panel's left edge, one at the bottom and one at the top, so the
        // stripe grows with the bar. The offsets make it 18 wide, and the 9 passed as its radius
        // is half of that, which rounds the ends.
        stripeRect.AnchorMin = new Vector2(0, 0);
        stripeRect.AnchorMax = new Vector2(0, 1);
        stripeRect.OffsetMin = new Vector2(AppTheme.Unit, 1.5f * AppTheme.Unit);
        stripeRect.OffsetMax = new Vector2(AppTheme.Unit + 18, -1.5f * AppTheme.Unit);

        var text = ShellWidgets.Label("Notice Text", panel.Transform, "", AppTheme.CaptionSize, AppTheme.TextPrimary, TextAnchor.UpperLeft);
        text.RectTransform.Stretch(3 * AppTheme.Unit, 6 * AppTheme.Unit, 1.5f * AppTheme.Unit, 1.5f * AppTheme.Unit);

        var dismiss = ShellWidgets.TextButton("Dismiss Notice Button", panel.Transform, "✕", AppTheme.Hex(0x4A3818), AppTheme.Gold, AppTheme.BodySize);
        ((RectTransform)dismiss.Transform).Place(new Vector2(1, 1), new Vector2(108, 108), new Vector2(-AppTheme.Unit, -AppTheme.Unit), new Vector2(1, 1));

        var ui = canvas.SceneObject.AddComponent<StartupNoticeUI>();
        ui._panel = panel.SceneObject;
        ui._text = text;
        ui._dismissButton = dismiss;
        return ui;
    }
}
