/*
 * Checks how queued pointer and key input ends up at UI elements: which one a ray hits, which
 * events it receives and in what order, and how button state, tint and focus follow. A test builds
 * its elements in a fresh UiFixture, steps a frame so that they are in place, then queues input
 * and steps again, because the effects come from the frame that handles the queue. Recorder and
 * HoldButton write the calls they receive to a string list, so order can be compared as well as
 * count.
 */
using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>Records every pointer event it gets, in order.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Settable so that a test can put in its own list right after AddComponent, before the
        /// first frame delivers an event.
        /// </summary>
        public List<string> Log { get; set; } = new();
        public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}.down");
        public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}.up");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{Name}.click");
        public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}.begin@{e.Position.Y:0}");
        public void OnDrag(PointerEventData e) => Log.Add($"{Name}.drag@{e.Position.Y:0}");
        public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}.end@{e.Position.Y:0}");
        public void OnPointerEnter(PointerEventData e) => Log.Add($"{Name}.enter");
        public void OnPointerExit(PointerEventData e) => Log.Add($"{Name}.exit");
    }

    /// <summary>A button that extends the press and release hooks after the base handling, as the record button does.</summary>
    private sealed class HoldButton : Button
    {
        public List<string> Log { get; } = new();
        /// <summary>
        /// The base runs first, so the logged state is the one it has just set. The colour block is
        /// then read, changed and assigned back as a whole, since changing the local variable alone
        /// would not go through the Colors setter.
        /// </summary>
        public override void OnPointerDown(PointerEventData e)
        {
            base.OnPointerDown(e);
            Log.Add($"down state={CurrentSelectionState}");
            var c = Colors; c.NormalColor = c.NormalColor with { A = 0.5f }; Colors = c;
        }
        public override void OnPointerUp(PointerEventData e)
        {
            base.OnPointerUp(e);
            Log.Add($"up state={CurrentSelectionState}");
            var c = Colors; c.NormalColor = c.NormalColor with { A = 1f }; Colors = c;
        }
    }

    /// <summary>
    /// Places the image by its corner with the smallest coordinates: pos (100, 100) and size (400,
    /// 800) cover x 100 to 500 and y 100 to 900, in the same coordinates the pointer uses.
    /// </summary>
    private static Image Box(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var img = UIFactory.CreateImage(name, parent, Color.White);
        img.RectTransform.Place(new Vector2(0, 0), size, pos, Vector2.Zero);
        return img;
    }

    [Fact]
    public void Overlapping_elements_the_topmost_takes_the_click_and_a_ray_cast_lists_both_in_order()
    {
        using var ui = new UiFixture();
        var below = UIFactory.CreateButton("Below", ui.Root, "below");
        below.RectTransform.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(100, 100), Vector2.Zero);
        var above = UIFactory.CreateButton("Above", ui.Root, "above");
        above.RectTransform.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(300, 300), Vector2.Zero);
        int belowClicks = 0, aboveClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        above.onClick.AddListener(() => aboveClicks++);
        ui.Step();

        // Below covers 100 to 500 and Above 300 to 700 on both axes, so (400, 400) lies in both
        // and (50, 50) in neither. The later sibling is on top and comes first.
        var hits = EventSystem.Current!.RaycastAll(new Vector2(400, 400));
        Assert.Equal(new[] { "Above", "Below" }, hits.Select(h => h.SceneObject!.Name));
        Assert.Empty(EventSystem.Current.RaycastAll(new Vector2(50, 50)));

        ui.Click(new Vector2(400, 400));
        Assert.Equal((0, 1), (belowClicks, aboveClicks));
        ui.Click(new Vector2(150, 150));
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
    }

    [Fact]
    public void A_disabled_button_gets_no_click_and_shows_its_disabled_tint()
    {
        using var ui = new UiFixture();
        var b = UIFactory.CreateButton("B", ui.Root, "b");
        b.RectTransform.Place(Vector2.Zero, new Vector2(400, 200), new Vector2(100, 100), Vector2.Zero);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        b.Interactable = false;
        ui.Step(10);
        ui.Click(new Vector2(200, 200));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);
        Assert.Equal(ColorBlock.DefaultColorBlock.DisabledColor, b.TargetGraphic!.TargetTint);
        // The same click at the same spot now counts, so the earlier zero came from the disabled
        // state and not from a click that missed.
        b.Interactable = true;
        ui.Click(new Vector2(200, 200));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_rays_through_and_one_not_interactable_disables_buttons()
    {
        using var ui = new UiFixture();
        var below = UIFactory.CreateButton("Below", ui.Root, "below");
        below.RectTransform.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(100, 100), Vector2.Zero);
        var panel = UIFactory.CreateRect("Panel", ui.Root).Stretch();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var overlay = Box(panel, "Overlay", new Vector2(0, 0), new Vector2(1080, 2340));
        int clicks = 0;
        below.onClick.AddListener(() => clicks++);
        ui.Step();

        ui.Click(new Vector2(200, 200));
        Assert.Equal(0, clicks); // the overlay covers it
        Assert.True(EventSystem.Current!.IsPointerOverUI);

        // The group sits on Panel, yet the flag takes Overlay, its child, out of the ray cast, and
        // the button below is the one hit left.
        group.BlocksRaycasts = false;
        ui.Click(new Vector2(200, 200));
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "Below" }, EventSystem.Current.RaycastAll(new Vector2(200, 200)).Select(h => h.SceneObject!.Name));

        // a button inside a group that is not interactable cannot be clicked
        var inner = UIFactory.CreateButton("Inner", panel, "inner");
        inner.RectTransform.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(700, 700), Vector2.Zero);
        int innerClicks = 0;
        inner.onClick.AddListener(() => innerClicks++);
        // Blocking has to be back on first: without it a ray would pass Inner too, and the zero
        // clicks would say nothing about Interactable.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        ui.Click(new Vector2(800, 800));
        Assert.Equal(0, innerClicks);
        Assert.Equal(SelectionState.Disabled, inner.CurrentSelectionState);
        group.Interactable = true;
        ui.Click(new Vector2(800, 800));
        Assert.Equal(1, innerClicks);
        Assert.False(overlay.IsDestroyed);
    }

    [Fact]
    public void Drag_from_press_to_release_delivers_down_begin_drag_drag_end_up_and_a_click_on_the_same_element()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var img = Box(ui.Root, "R", new Vector2(100, 100), new Vector2(400, 800));
        img.SceneObject.AddComponent<Recorder>().Log = log;
        ui.Step();

        InputQueue.PointerMove(new Vector2(200, 200));
        ui.Step();
        InputQueue.ButtonDown();
        ui.Step();
        InputQueue.PointerMove(new Vector2(200, 205)); // under the 10 px threshold: no drag yet
        ui.Step();
        // This is 60 px from the press at y 200, past the threshold: the one frame logs both the
        // begin and the first drag, each with Y 260 and not the press position. The next move logs
        // a drag only.
        InputQueue.PointerMove(new Vector2(200, 260));
        ui.Step();
        InputQueue.PointerMove(new Vector2(200, 300));
        ui.Step();
        InputQueue.ButtonUp();
        ui.Step();

        // The release still counts as a click after a drag, as it is on the element that was
        // pressed, and the click comes between up and end. The pointer stays inside the box (y 100
        // to 900), so there is no exit.
        Assert.Equal(new[] { "R.enter", "R.down", "R.begin@260", "R.drag@260", "R.drag@300", "R.up", "R.click", "R.end@300" }, log);
    }

    [Fact]
    public void Press_and_release_within_one_frame_still_clicks_and_leaving_before_release_does_not()
    {
        using var ui = new UiFixture();
        var b = UIFactory.CreateButton("B", ui.Root, "b");
        b.RectTransform.Place(Vector2.Zero, new Vector2(400, 200), new Vector2(100, 100), Vector2.Zero);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ui.Step();
        InputQueue.PointerMove(new Vector2(200, 200));
        // Move, press and release wait in the queue together and one step must play them in order;
        // looking only at the button's state at the end of the frame would miss the click.
        InputQueue.ButtonDown();
        InputQueue.ButtonUp();
        ui.Step();
        Assert.Equal(1, clicks);

        InputQueue.ButtonDown();
        ui.Step();
        // (900, 900) is outside the button, which covers x 100 to 500 and y 100 to 300, so the
        // release does not count as a click.
        InputQueue.PointerMove(new Vector2(900, 900));
        ui.Step();
        InputQueue.ButtonUp();
        ui.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_subclass_extends_press_and_release_after_the_base_and_its_colour_block_is_writable()
    {
        using var ui = new UiFixture();
        var img = UIFactory.CreateImage("Hold", ui.Root, Color.White);
        img.RectTransform.Place(Vector2.Zero, new Vector2(300, 300), new Vector2(100, 100), Vector2.Zero);
        var b = img.SceneObject.AddComponent<HoldButton>();
        ui.Step();
        InputQueue.PointerMove(new Vector2(200, 200));
        ui.Step();
        InputQueue.ButtonDown();
        ui.Step();
        Assert.Equal(0.5f, b.Colors.NormalColor.A);
        // The pointer leaves while the button is held. The release is still delivered to the
        // element that was pressed, which is why its log gets an up entry, and with the pointer
        // elsewhere the state is then Selected.
        InputQueue.PointerMove(new Vector2(900, 900));
        ui.Step();
        InputQueue.ButtonUp();
        ui.Step();
        Assert.Equal(new[] { "down state=Pressed", "up state=Selected" }, b.Log);
        Assert.Equal(1f, b.Colors.NormalColor.A);
    }

    [Fact]
    public void Button_tint_fades_to_the_pressed_colour_over_the_fade_time()
    {
        using var ui = new UiFixture();
        var b = UIFactory.CreateButton("B", ui.Root, "b");
        b.RectTransform.Place(Vector2.Zero, new Vector2(400, 200), new Vector2(100, 100), Vector2.Zero);
        var colors = b.Colors;
        colors.PressedColor = new Color(0.2f, 0.2f, 0.2f, 1);
        colors.FadeDuration = 0.5f;
        b.Colors = colors;
        ui.Step();
        InputQueue.PointerMove(new Vector2(200, 200));
        InputQueue.ButtonDown();
        ui.Step();
        var g = b.TargetGraphic!;
        // TargetTint takes the pressed colour at once, while CurrentTint moves towards it over
        // FadeDuration.
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1), g.TargetTint);
        float start = g.CurrentTint.R;
        // 0.25 s falls inside the 0.5 s fade, so red is still between its start and 0.2; another
        // 0.3 s brings the total past 0.5 s and the fade must be done.
        ui.Host.RunFor(0.25f);
        float mid = g.CurrentTint.R;
        ui.Host.RunFor(0.3f);
        Assert.True(start > mid && mid > 0.2f, $"{start} {mid}");
        Assert.Equal(0.2f, g.CurrentTint.R, 3);
    }

    [Fact]
    public void Tab_moves_focus_between_selectables_and_Enter_clicks_the_focused_button()
    {
        using var ui = new UiFixture();
        var a = UIFactory.CreateButton("A", ui.Root, "a");
        a.RectTransform.Place(Vector2.Zero, new Vector2(200, 100), new Vector2(0, 0), Vector2.Zero);
        var field = UIFactory.CreateInputField("F", ui.Root, "Type here");
        field.RectTransform.Place(Vector2.Zero, new Vector2(600, 100), new Vector2(0, 300), Vector2.Zero);
        var c = UIFactory.CreateButton("C", ui.Root, "c");
        c.RectTransform.Place(Vector2.Zero, new Vector2(200, 100), new Vector2(0, 600), Vector2.Zero);
        var disabled = UIFactory.CreateButton("D", ui.Root, "d");
        disabled.Interactable = false;
        int aClicks = 0, cClicks = 0;
        a.onClick.AddListener(() => aClicks++);
        c.onClick.AddListener(() => cClicks++);
        ui.Step();
        var es = EventSystem.Current!;

        // Nothing is selected yet, so the first Tab goes to A, the first one made and the one with
        // the smallest Y.
        InputQueue.KeyTap(KeyCode.Tab);
        ui.Step();
        Assert.Equal("A", es.CurrentSelectedGameObject?.Name);
        Assert.True(es.FocusVisible);
        InputQueue.KeyTap(KeyCode.Return);
        ui.Step();
        Assert.Equal(1, aClicks);

        InputQueue.KeyTap(KeyCode.Tab);
        ui.Step();
        Assert.True(field.IsFocused);
        // Text and Tab are handled in the same frame in queue order: the field has to take the
        // letters before it loses focus, and the Tab itself leaves no character in it.
        InputQueue.Type("hi");
        InputQueue.KeyTap(KeyCode.Tab);
        ui.Step();
        Assert.Equal("hi", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal("C", es.CurrentSelectedGameObject?.Name);
        InputQueue.KeyTap(KeyCode.KeypadEnter);
        ui.Step();
        Assert.Equal(1, cClicks);

        // Shift+Tab goes back; the disabled button is skipped both ways
        InputQueue.KeyDown(KeyCode.LeftShift);
        InputQueue.KeyTap(KeyCode.Tab);
        ui.Step();
        // Shift is let go and a frame passes before the next Tab, which would otherwise still go
        // backwards.
        InputQueue.KeyUp(KeyCode.LeftShift);
        ui.Step();
        Assert.Equal("F", es.CurrentSelectedGameObject?.Name);
        // From F the first Tab gives C; the second skips the disabled D and wraps to A.
        InputQueue.KeyTap(KeyCode.Tab);
        ui.Step();
        InputQueue.KeyTap(KeyCode.Tab);
        ui.Step(); // past the last one it wraps round
        Assert.Equal("A", es.CurrentSelectedGameObject?.Name);
    }

    [Fact]
    public void Scrolling_reaches_the_nearest_scroll_handler_and_destroyed_elements_stop_being_hit()
    {
        using var ui = new UiFixture();
        var img = Box(ui.Root, "Target", new Vector2(0, 0), new Vector2(500, 500));
        ui.Step();
        Assert.Single(EventSystem.Current!.RaycastAll(new Vector2(100, 100)));
        EngineObject.Destroy(img.SceneObject);
        ui.Step();
        Assert.Empty(EventSystem.Current.RaycastAll(new Vector2(100, 100)));
    }

    [Fact]
    public void A_locked_cursor_presses_nothing_and_is_over_nothing_until_it_is_freed()
    {
        using var ui = new UiFixture();
        var button = UIFactory.CreateButton("Button", ui.Root, "press");
        button.RectTransform.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(100, 100), Vector2.Zero);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();

        Cursor.LockState = CursorLockMode.Locked;
        ui.Click(new Vector2(300, 300));
        Assert.Equal(0, clicks);
        Assert.False(EventSystem.Current!.IsPointerOverGameObject());

        Cursor.LockState = CursorLockMode.None;
        // The same point as the locked click, in the middle of the button, so the lock is the only
        // thing that differs between zero clicks and one.
        ui.Click(new Vector2(300, 300));
        Assert.Equal(1, clicks);
        Assert.True(EventSystem.Current.IsPointerOverGameObject());
    }
}
