/*
 * Checks that the chat panel rises just far enough to keep the edited field above an on-screen
 * keyboard, and that a rectangle's screen position comes out in pixels. The keyboard tests put a
 * substitute of known height in the static OnScreenKeyboard.Provider while the scene is built,
 * open a chat and let frames run, then compare the panel's position or the field's gap to the
 * bottom of the screen. Dispose puts the desktop provider back.
 */
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;
using Orbisvale.Scripts.UI;

namespace Orbisvale.App.Tests.Input;

public class KeyboardAvoidanceTests : TextChatRig
{
    private RectTransform SlidePanel => (RectTransform)Bar.SlideScreen.Transform;

    /// <summary>Distance in pixels from the field's bottom edge to the bottom of the screen.</summary>
    private float FieldGap()
    {
        // Y counts down from the top, so the bottom edge is Y + Height: on a 975 pixel screen a
        // field at 900 with height 50 has a gap of 25.
        var r = Bar.Field.RectTransform.GetScreenRect(Canvas);
        return Screen.Height - (r.Y + r.Height);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    public void A_keyboard_that_does_not_reach_the_field_leaves_the_panel_at_rest(float keyboardHeight)
    {
        var keyboard = new SubstitutedKeyboard(keyboardHeight);
        BuildApp(() => OnScreenKeyboard.Provider = keyboard);
        Open("Alex");
        Host.Step();
        Assert.True(Bar.Field.IsFocused);
        Assert.True(keyboard.Visible);
        Assert.True(FieldGap() > keyboardHeight);

        Host.RunFor(0.2f);

        Assert.Equal(Bar.SlideScreen.OriginalAnchors, SlidePanel.AnchoredPosition);
    }

    [Theory]
    [InlineData(300f)]
    [InlineData(620f)]
    public void A_taller_keyboard_lifts_the_panel_until_the_field_sits_on_it(float keyboardHeight)
    {
        var keyboard = new SubstitutedKeyboard(keyboardHeight);
        BuildApp(() => OnScreenKeyboard.Provider = keyboard);
        Open("Alex");
        float restGap = FieldGap();

        Host.RunFor(0.2f);

        Assert.True(SlidePanel.AnchoredPosition.Y > 0);
        Assert.Equal(0, SlidePanel.AnchoredPosition.X);
        // The lift is the keyboard's height less the resting gap; a field resting at 25 pixels
        // would rise 275 for a keyboard of 300.
        Assert.Equal(keyboardHeight, FieldGap(), 1);
        Assert.True(keyboard.HideInputWhenOpened);

        // Editing ends: the keyboard goes and the panel comes back down.
        Bar.Field.DeactivateInputField();
        Host.Step();
        Assert.Equal(Bar.SlideScreen.OriginalAnchors, SlidePanel.AnchoredPosition);
        Assert.Equal(restGap, FieldGap(), 1);
    }

    [Fact]
    public void A_visible_keyboard_without_a_field_being_edited_moves_nothing()
    {
        var keyboard = new SubstitutedKeyboard(500f) { Visible = true };
        BuildApp(() => OnScreenKeyboard.Provider = keyboard);
        Open("Alex");
        Host.Step();
        Bar.Field.DeactivateInputField();
        // Ending the edit closes the keyboard, which clears Visible, so it is set again to leave a
        // keyboard with no edited field.
        keyboard.Visible = true;

        Host.RunFor(0.2f);

        Assert.Equal(Bar.SlideScreen.OriginalAnchors, SlidePanel.AnchoredPosition);
    }

    public override void Dispose()
    {
        // The provider is static and would otherwise carry the substitute into later tests.
        OnScreenKeyboard.Provider = new DesktopKeyboardProvider();
        base.Dispose();
    }
}

public class ScreenRectTests : HeadlessTest
{
    [Theory]
    [InlineData(RenderMode.ScreenSpaceOverlay)]
    [InlineData(RenderMode.ScreenSpaceCamera)]
    public void Screen_rect_has_its_origin_at_the_top_left_in_pixels(RenderMode mode)
    {
        Canvas canvas = null!;
        RectTransform box = null!;
        LoadScene(() =>
        {
            canvas = UIFactory.CreateCanvas("Canvas");
            if (mode == RenderMode.ScreenSpaceCamera)
            {
                var cam = new SceneObject("Camera").AddComponent<CanvasCamera>();
                cam.Transform.Position = new Vector3(3, 1, -10);
                canvas.RenderMode = mode;
                canvas.WorldCamera = cam;
                canvas.PlaneDistance = 5;
            }
            // 1080x2340 reference on a 450x975 screen: 2.4 units a pixel.
            box = UIFactory.Place(UIFactory.CreateRect("Box", canvas.Transform),
                new Vector2(0, 1), new Vector2(360, 240), new Vector2(120, -240), new Vector2(0, 1));
        });

        var r = box.GetScreenRect(canvas);

        // Canvas units are divided by 2.4: 120 gives 50, 240 gives 100 and 360 gives 150. The
        // anchored Y of -240 lies below the top edge, so it becomes +100; the camera's offset must
        // not show in the result.
        Assert.Equal(50, r.X, 2);
        Assert.Equal(100, r.Y, 2);
        Assert.Equal(150, r.Width, 2);
        Assert.Equal(100, r.Height, 2);
    }
}
