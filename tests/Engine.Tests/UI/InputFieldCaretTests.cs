/*
 * Types into a factory-made field and clicks inside the text, using the laid-out glyph positions
 * to choose the click point and then to check where the caret is placed.
 */
using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

public class InputFieldCaretTests
{
    [Fact]
    public void Clicking_in_the_text_puts_the_caret_at_the_nearest_character()
    {
        using var ui = new UiFixture();
        var f = UIFactory.CreateInputField("Field", ui.Root, "Type here");
        f.RectTransform.Place(Vector2.Zero, new Vector2(900, 140), new Vector2(90, 100), Vector2.Zero);
        ui.Step();
        f.ActivateInputField();
        InputQueue.Type("hello world");
        ui.Step();
        Assert.Equal(11, f.CaretPosition);
        var text = f.TextComponent!;
        var layout = text.Layout;
        var glyphO = layout.Glyphs[4]; // the "o" of hello
        // the text area starts 36 units in from the field's left edge; click just right of the o's middle
        var corners = text.RectTransform.GetWorldCorners();
        // corners[1] is the top-left corner and corners[0] the bottom-left. Three quarters of the
        // way across glyph 4 is nearer its right edge than its left, so the caret goes to 5, the
        // gap after the "o".
        float x = corners[1].X + glyphO.X + glyphO.Advance * 0.75f;
        float y = (corners[0].Y + corners[1].Y) / 2;
        ui.Click(new Vector2(x, y));
        Assert.True(f.IsFocused);
        Assert.Equal(5, f.CaretPosition);
        var (cx, _, _) = f.CaretPlace(5);
        Assert.Equal(glyphO.X + glyphO.Advance, cx, 2);
    }
}
