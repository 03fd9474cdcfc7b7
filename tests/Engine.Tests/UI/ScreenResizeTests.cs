using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

public class ScreenResizeTests
{
    [Fact]
    public void A_resized_screen_refits_the_canvas_and_its_layout_in_the_same_frame()
    {
        using var ui = new UiFixture(450, 975);
        var column = UIFactory.CreateRect("Column", ui.Root).Stretch();
        column.SceneObject.AddComponent<VerticalLayoutGroup>();
        var child = UIFactory.CreateText("Label", column, "hello");
        ui.Step();
        float before = child.RectTransform.Rect.Width;
        Orbisvale.Engine.Input.Screen.SetSize(900, 975); // wider, same height: more canvas units across
        var items = CanvasRenderList.Build();
        Assert.True(child.RectTransform.Rect.Width > before * 1.2f);
        Assert.Equal(900, items.Max(i => i.TopRight.X), 1);
    }
}
