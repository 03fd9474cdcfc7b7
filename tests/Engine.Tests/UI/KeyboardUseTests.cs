/*
 * Checks keys that act outside text fields: the page keys scroll a chat view, and the arrow and
 * Home keys move the selected slider. Scroll positions run from 0 at the bottom to 1 at the top.
 */
using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

public class KeyboardUseTests
{
    [Fact]
    public void Page_keys_scroll_the_chat_and_arrow_keys_move_a_focused_slider()
    {
        using var ui = new UiFixture();
        var sv = UIFactory.CreateScrollView("Chat", ui.Root);
        sv.RectTransform.Place(Vector2.Zero, new Vector2(1080, 1000), new Vector2(0, 200), Vector2.Zero);
        for (int i = 0; i < 30; i++) UIFactory.CreateTextCard("B" + i, sv.Content!, "A reply long enough to wrap over a couple of lines here.", alignRight: i % 2 == 0);
        var slider = UIFactory.CreateSlider("S", ui.Root);
        slider.RectTransform.Place(Vector2.Zero, new Vector2(800, 80), new Vector2(100, 1500), Vector2.Zero);
        slider.Value = 0.5f;
        ui.Step(2);
        sv.VerticalNormalizedPosition = 0;
        // The height that can be scrolled. One page is 0.8 of the view's 1000 units, so with 4000
        // hidden a press would move the position by 800 / 4000 = 0.2.
        float hidden = sv.Content!.Rect.Height - sv.Viewport!.Rect.Height;
        InputQueue.KeyTap(KeyCode.PageUp);
        ui.Step();
        Assert.Equal(0.8f * 1000 / hidden, sv.VerticalNormalizedPosition, 3);
        InputQueue.KeyTap(KeyCode.PageDown);
        InputQueue.KeyTap(KeyCode.PageUp); // one of each in a frame: up wins, the order is not kept
        ui.Step();
        InputQueue.KeyTap(KeyCode.PageDown);
        ui.Step();
        InputQueue.KeyTap(KeyCode.PageDown);
        ui.Step();
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);

        // Arrow keys go to the selected object. One press adds 0.05 here, and Home goes to the
        // lowest value.
        EventSystem.Current!.SetSelectedGameObject(slider.SceneObject);
        InputQueue.KeyTap(KeyCode.RightArrow);
        ui.Step();
        Assert.Equal(0.55f, slider.Value, 3);
        InputQueue.KeyTap(KeyCode.Home);
        ui.Step();
        Assert.Equal(0f, slider.Value);
    }
}
