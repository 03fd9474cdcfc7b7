/*
 * Checks what EngineObject.Instantiate carries over when a button is copied under another parent.
 * The template is given a size, a listener and a changed colour, then copied into a scroll view's
 * content. The copy is inspected before any frame runs, to see the copied values, and again after
 * a step, once the content's layout has placed it.
 */
using System.Numerics;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

public class TemplateTests
{
    [Fact]
    public void A_copied_bubble_keeps_its_rectangles_and_look_gets_its_own_events_and_is_laid_out_where_it_lands()
    {
        using var ui = new UiFixture();
        var sv = UIFactory.CreateScrollView("Chat", ui.Root);
        sv.RectTransform.Stretch();
        var template = UIFactory.CreateButton("Template", ui.Root, "tap");
        template.RectTransform.Place(new Vector2(0, 1), new Vector2(300, 90), new Vector2(10, -10), new Vector2(0, 1));
        int templateClicks = 0;
        template.onClick.AddListener(() => templateClicks++);
        var colors = template.Colors;
        colors.NormalColor = colors.NormalColor with { A = 0.5f };
        template.Colors = colors;

        var copy = EngineObject.Instantiate(template, sv.Content);
        Assert.NotSame(template.RectTransform, copy.RectTransform);
        Assert.Equal(new Vector2(300, 90), copy.RectTransform.SizeDelta);
        Assert.Equal(0.5f, copy.Colors.NormalColor.A);
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic); // remapped into the copy
        // A listener added in code stays with the template, so a copy starts with none.
        Assert.Equal(0, copy.onClick.ListenerCount);
        Assert.NotSame(template.onClick, copy.onClick);
        var label = copy.GetComponentInChildren<Text>()!;
        Assert.Equal("tap", label.text);

        ui.Step();
        // the column took it: full width minus padding, placed under the top padding
        Assert.Equal(1080 - 2 * UITheme.Unit, copy.RectTransform.Rect.Width, 2);
        var corners = copy.RectTransform.GetWorldCorners();
        // Y grows upwards here: the top of the screen is 2340, and the copy's upper edge lies one
        // unit below it.
        Assert.Equal(2340 - UITheme.Unit, corners[1].Y, 2);
        Assert.Equal(0, templateClicks);
    }
}
