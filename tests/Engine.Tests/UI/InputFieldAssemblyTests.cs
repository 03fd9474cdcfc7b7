/*
 * Checks an InputField added to a plain image: its text is assigned only afterwards, then it is
 * activated, typed into and stepped, and the render list must hold its caret after its text.
 */
using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

public class InputFieldAssemblyTests
{
    [Fact]
    public void A_field_put_together_by_hand_gets_its_caret_over_its_text()
    {
        using var ui = new UiFixture();
        var bg = UIFactory.CreateImage("Field", ui.Root, Color.White);
        var field = bg.SceneObject.AddComponent<InputField>(); // woken before it has a text
        var text = UIFactory.CreateText("Text", bg.Transform, "");
        field.TextComponent = text;
        field.ActivateInputField();
        InputQueue.Type("abc");
        ui.Step();
        Assert.Equal("abc", text.text);
        var items = CanvasRenderList.Build();
        int textAt = items.ToList().FindIndex(i => i.Graphic == text);
        int caretAt = items.ToList().FindIndex(i => i.Graphic.Name == "Caret");
        // FindIndex gives -1 for a missing item, so without the first check a caret at 0 would
        // pass with no text drawn.
        Assert.True(textAt >= 0 && caretAt > textAt, $"text {textAt}, caret {caretAt}");
    }
}
