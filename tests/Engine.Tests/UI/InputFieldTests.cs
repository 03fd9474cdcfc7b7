/*
 * Drives an InputField through queued input and checks its text, caret, selection and events. Make
 * builds a field on a new fixture and logs its events as strings in the order they fire, so a test
 * can compare whole sequences. What goes into InputQueue is handled when ui.Step runs a frame;
 * Keys and Ctrl wrap that pairing for single keys and shortcuts. Setting the text or activating
 * the field from code acts at once. The last two tests cover the on-screen keyboard, whose
 * provider is static.
 */
using System.Numerics;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Opening and closing only flip a flag, and the height of 800 is reported just while it is
    /// open, so a test can see both calls through OnScreenKeyboard.
    /// </summary>
    private sealed class FakeKeyboard : IOnScreenKeyboardProvider
    {
        public bool Visible { get; private set; }
        public float HeightPixels => Visible ? 800 : 0;
        public void Open(InputField field) => Visible = true;
        public void Close(InputField field) => Visible = false;
    }

    /// <summary>
    /// The caller owns the fixture and must dispose it, which the tests do with a using variable. A
    /// limit of 0 leaves the length unlimited. The step at the end lays the field out at x 90 to
    /// 990 and y 100 to 240, so that clicks can hit it.
    /// </summary>
    private static (UiFixture ui, InputField field, List<string> log) Make(int limit = 0)
    {
        var ui = new UiFixture();
        var f = UIFactory.CreateInputField("Field", ui.Root, "Say something");
        f.RectTransform.Place(Vector2.Zero, new Vector2(900, 140), new Vector2(90, 100), Vector2.Zero);
        f.CharacterLimit = limit;
        var log = new List<string>();
        f.onValueChanged.AddListener(v => log.Add("changed:" + v));
        f.onSubmit.AddListener(v => log.Add("submit:" + v));
        f.onEndEdit.AddListener(v => log.Add("end:" + v));
        ui.Step();
        return (ui, f, log);
    }

    /// <summary>
    /// Each key gets its own frame, so the keys act in the order given.
    /// </summary>
    private static void Keys(UiFixture ui, params KeyCode[] keys)
    {
        foreach (var k in keys) { InputQueue.KeyTap(k); ui.Step(); }
    }

    [Fact]
    public void Typing_editing_keys_and_Enter_submit_then_end_the_edit()
    {
        var (ui, f, log) = Make();
        using var _ = ui;
        Assert.False(f.IsFocused);
        Assert.True(f.Placeholder!.SceneObject.ActiveSelf);
        ui.Click(new Vector2(300, 170));
        Assert.True(f.IsFocused);

        InputQueue.Type("helo");
        ui.Step();
        Assert.Equal("helo", f.Text);
        Assert.Equal("changed:helo", log[^1]); // typed edits notify too
        Assert.False(f.Placeholder.SceneObject.ActiveSelf);
        // Moves the caret from 4 to 3, between "l" and "o", so the next "l" makes "hello".
        Keys(ui, KeyCode.LeftArrow);
        InputQueue.Type("l");
        ui.Step();
        Assert.Equal("hello", f.Text);
        Keys(ui, KeyCode.Home, KeyCode.Delete);
        Assert.Equal("ello", f.Text);
        Keys(ui, KeyCode.End, KeyCode.Backspace);
        Assert.Equal("ell", f.Text);
        Assert.Equal(3, f.CaretPosition);
        InputQueue.Type(" wörld 👋");
        ui.Step();
        Assert.Equal("ell wörld 👋", f.Text);
        Keys(ui, KeyCode.Backspace); // the emoji is one character of two UTF-16 units
        Assert.Equal("ell wörld ", f.Text);
        Assert.Equal("changed:ell wörld ", log[^1]);

        // Cleared so that only the events of Enter remain: one submit, then one end, and no change
        // because the text stays as it is.
        log.Clear();
        Keys(ui, KeyCode.Return);
        Assert.Equal(new[] { "submit:ell wörld ", "end:ell wörld " }, log);
        Assert.False(f.IsFocused);
        Assert.Equal("ell wörld ", f.Text);
        Assert.Equal("ell wörld ", f.TextComponent!.text);
    }

    /// <summary>
    /// The modifiers go down before the key and stay down through the step that handles it. They
    /// are released afterwards and a second step takes that in, so text typed next does not arrive
    /// with Ctrl held.
    /// </summary>
    private static void Ctrl(UiFixture ui, KeyCode key, bool shift = false)
    {
        InputQueue.KeyDown(KeyCode.LeftControl);
        if (shift) InputQueue.KeyDown(KeyCode.LeftShift);
        InputQueue.KeyTap(key);
        ui.Step();
        if (shift) InputQueue.KeyUp(KeyCode.LeftShift);
        InputQueue.KeyUp(KeyCode.LeftControl);
        ui.Step();
    }

    [Fact]
    public void Ctrl_Z_undoes_edit_by_edit_and_Ctrl_Y_or_Ctrl_Shift_Z_redoes()
    {
        var (ui, f, log) = Make();
        using var __ = ui;
        f.ActivateInputField();
        // Each typed run followed by a step becomes one undo entry, so the history here is "",
        // "hello", "hello world" and, after the deletion, "" again.
        InputQueue.Type("hello");
        ui.Step();
        InputQueue.Type(" world");
        ui.Step();
        Ctrl(ui, KeyCode.A);
        Keys(ui, KeyCode.Backspace);
        Assert.Equal("", f.Text);

        Ctrl(ui, KeyCode.Z);
        Assert.Equal("hello world", f.Text);
        Ctrl(ui, KeyCode.Z);
        Assert.Equal("hello", f.Text);
        Assert.Equal("changed:hello", log[^1]);
        Ctrl(ui, KeyCode.Y);
        Assert.Equal("hello world", f.Text);
        Ctrl(ui, KeyCode.Z);
        Ctrl(ui, KeyCode.Z);
        Ctrl(ui, KeyCode.Z); // nothing more to undo
        Assert.Equal("", f.Text);
        Ctrl(ui, KeyCode.Z, shift: true);
        Assert.Equal("hello", f.Text);

        // A new edit after undoing drops what could have been redone.
        InputQueue.Type("!");
        ui.Step();
        Ctrl(ui, KeyCode.Y);
        Assert.Equal("hello!", f.Text);
    }

    [Fact]
    public void Escape_keeps_the_typed_text_when_the_field_does_not_revert()
    {
        var (ui, f, _) = Make();
        using var __ = ui;
        // With this on, Escape puts back the text from before the edit, which here is empty, so
        // "draft" shows that the edit was kept.
        f.RevertOnEscape = false;
        f.ActivateInputField();
        InputQueue.Type("draft");
        ui.Step();
        Keys(ui, KeyCode.Escape);
        Assert.False(f.IsFocused);
        Assert.Equal("draft", f.Text);
    }

    [Fact]
    public void Select_all_replaces_paste_inserts_and_shift_arrows_select()
    {
        var (ui, f, _) = Make();
        using var __ = ui;
        f.ActivateInputField();
        InputQueue.Type("abc def");
        ui.Step();
        InputQueue.KeyDown(KeyCode.LeftControl);
        InputQueue.KeyTap(KeyCode.A);
        ui.Step();
        InputQueue.KeyUp(KeyCode.LeftControl);
        ui.Step();
        Assert.Equal("abc def", f.SelectedText);
        InputQueue.Type("x");
        ui.Step();
        Assert.Equal("x", f.Text);

        // Typing "x" replaced the selection and left the caret behind it, so the paste lands at
        // the end.
        Clipboard.SetText("yz\nq");
        InputQueue.KeyDown(KeyCode.LeftControl);
        InputQueue.KeyTap(KeyCode.V);
        ui.Step();
        InputQueue.KeyUp(KeyCode.LeftControl);
        ui.Step();
        Assert.Equal("xyzq", f.Text); // one line: the line break is dropped

        InputQueue.KeyDown(KeyCode.LeftShift);
        InputQueue.KeyTap(KeyCode.LeftArrow);
        ui.Step();
        InputQueue.KeyTap(KeyCode.LeftArrow);
        ui.Step();
        InputQueue.KeyUp(KeyCode.LeftShift);
        ui.Step();
        // From the end of "xyzq" each shifted arrow widens the selection by one character to the
        // left, and one Backspace then removes both.
        Assert.Equal("zq", f.SelectedText);
        Keys(ui, KeyCode.Backspace);
        Assert.Equal("xy", f.Text);
    }

    [Fact]
    public void Character_limit_never_splits_a_character_and_Escape_restores_the_text()
    {
        var (ui, f, log) = Make(limit: 5);
        using var _ = ui;
        f.ActivateInputField();
        // Four units are in and the emoji would make six. The "e" after it would still fit but is
        // dropped too: the rest of a typed run is lost once a character is refused.
        InputQueue.Type("abcd😀e");
        ui.Step();
        Assert.Equal("abcd", f.Text); // the emoji needs two units, only one is left
        InputQueue.Type("e");
        ui.Step();
        Assert.Equal("abcde", f.Text);
        // Text set from code is cut to the limit as well.
        f.Text = "0123456789";
        Assert.Equal("01234", f.Text);

        // Starts a new edit from "01234", the text that Escape brings back below.
        f.DeactivateInputField();
        f.ActivateInputField();
        InputQueue.Type("zz");
        InputQueue.KeyTap(KeyCode.Backspace); // typed first, then the key: the field is full, so "zz" is refused
        ui.Step();
        // The first Backspace took "01234" to "0123", and this one leaves "012".
        Keys(ui, KeyCode.Backspace);
        Assert.Equal("012", f.Text);
        log.Clear();
        Keys(ui, KeyCode.Escape);
        Assert.Equal("01234", f.Text);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "changed:01234", "end:01234" }, log);
    }

    [Fact]
    public void Not_interactable_fields_do_not_start_editing_and_editing_opens_the_on_screen_keyboard()
    {
        var (ui, f, _) = Make();
        using var __ = ui;
        var kb = new FakeKeyboard();
        OnScreenKeyboard.Provider = kb;
        f.ShouldHideMobileInput = true;
        // Activation is refused without an exception; the same call works once Interactable is
        // true.
        f.Interactable = false;
        f.ActivateInputField();
        Assert.False(f.IsFocused);
        f.Interactable = true;
        f.ActivateInputField();
        Assert.True(f.IsFocused);
        Assert.True(OnScreenKeyboard.Visible);
        Assert.Equal(800, OnScreenKeyboard.HeightPixels);
        // Follows ShouldHideMobileInput, which was set before the field was activated.
        Assert.True(OnScreenKeyboard.HideInput);
        ui.Click(new Vector2(900, 2000)); // clicking elsewhere ends the edit
        Assert.False(f.IsFocused);
        Assert.False(OnScreenKeyboard.Visible);
    }

    [Fact]
    public void Desktop_keyboard_is_never_visible()
    {
        using var ui = new UiFixture();
        // The provider is static and the test above replaces it, so this test relies on the
        // desktop provider being in place when it runs.
        Assert.IsType<DesktopKeyboardProvider>(OnScreenKeyboard.Provider);
        var f = UIFactory.CreateInputField("F", ui.Root, "Type here");
        f.ActivateInputField();
        Assert.True(f.IsFocused);
        Assert.False(OnScreenKeyboard.Visible);
        Assert.Equal(0, OnScreenKeyboard.HeightPixels);
    }
}
