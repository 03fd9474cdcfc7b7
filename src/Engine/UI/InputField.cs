/*
 * Turns keyboard, pointer and clipboard input into edits of one string, tracked by a caret and a
 * selection anchor, and shows the result in a label. Selecting or submitting leads to
 * ActivateInputField; while focused, ProcessFrameInput runs at most once a frame, going through
 * ProcessKeys and ProcessEdits to UpdateScroll. Typed edits end in Changed and outside assignments
 * in SetText; both refresh the label before raising onValueChanged. DeactivateInputField closes
 * the session. A caret graphic under the label reads this state and asks CaretPlace where to draw.
 */
using System.Numerics;
using System.Text;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.Timing;
using KeyCodes = Orbisvale.Engine.Input.KeyCode;

namespace Orbisvale.Engine.UI;

/// <summary>
/// A text field. Selecting it (a click, Tab, or <see cref="ActivateInputField"/>) starts editing: typed
/// codepoints are inserted at the caret (replacing a selection), Backspace/Delete remove a character (a
/// whole surrogate pair) or the selection, Left/Right/Home/End move the caret (with Shift they select),
/// Ctrl+A selects all, Ctrl+C/X/V copy, cut and paste. Enter submits (<see cref="onSubmit"/>, then editing
/// ends with <see cref="onEndEdit"/>); Escape ends editing and restores the text it started with. Every
/// change raises <see cref="onValueChanged"/>. <see cref="CharacterLimit"/> (0: none) counts UTF-16 units,
/// never splitting a character. Editing opens the on-screen keyboard (<see cref="OnScreenKeyboard"/>).
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string _text = "";
    private string _textAtStart = "";
    /// <summary>
    /// UTF-16 indices into _text, equal when nothing is selected. The caret is the end that moves,
    /// so the anchor may lie on either side of it.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;
    private int _activatedFrame = -1;
    private InputFieldCaret? _caretGraphic;

    public UIEvent<string> onValueChanged { get; set; } = new();
    public UIEvent<string> onSubmit { get; set; } = new();
    public UIEvent<string> onEndEdit { get; set; } = new();

    /// <summary>The label that shows the text (rich text off while it does).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            // Before the component sits on a scene object only the reference is kept; Awake and
            // OnEnable do this work later.
            if (!IsDestroyed && _sceneObject is not null && value is not null) { EnsureCaret(); RefreshDisplay(); }
        }
    }
    private Text? _textComponent;
    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public LineType LineType { get; set; } = LineType.SingleLine;
    public bool ReadOnly { get; set; }

    /// <summary>Whether Escape puts back the text the edit started with (true) or keeps what was typed.</summary>
    public bool RevertOnEscape { get; set; } = true;

    // Ctrl+Z and Ctrl+Y (or Ctrl+Shift+Z): the text and caret before each edit, and the edits undone.
    private readonly List<(string Text, int Caret)> _undo = new();
    private readonly List<(string Text, int Caret)> _redo = new();
    private const int UndoDepth = 200;
    /// <summary>Ask the platform to hide its own text line above the on-screen keyboard.</summary>
    public bool ShouldHideMobileInput { get; set; }
    public Color CaretColor { get; set; } = new(0.95f, 0.95f, 0.97f, 1f);
    public Color SelectionColor { get; set; } = new(0.45f, 0.6f, 1f, 0.45f);
    public float CaretWidth { get; set; } = 3f;
    public float CaretBlinkRate { get; set; } = 0.85f;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Same as <see cref="Text"/>.</summary>
    public string text { get => Text; set => Text = value; }

    /// <summary>Being edited now.</summary>
    public bool IsFocused => _focused;

    /// <summary>
    /// Setting this moves both ends and so drops the selection. To make a selection, set the anchor
    /// and focus positions below, which move one end each.
    /// </summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = ClampIndex(value); ResetBlink(); }
    }

    public int SelectionAnchorPosition { get => _anchor; set => _anchor = ClampIndex(value); }
    public int SelectionFocusPosition { get => _caret; set => _caret = ClampIndex(value); }
    public bool HasSelectionRange => _caret != _anchor;
    public string SelectedText => HasSelectionRange ? _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)] : "";

    internal float BlinkStart { get; private set; }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Line breaks go before the limit is applied, so they do not use up room: with a limit of 3, a
    /// single-line field turns "a\nbcd" into "abc".
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (LineType == LineType.SingleLine) value = value.Replace("\r", "").Replace("\n", "");
        value = Limit(value);
        // Compared after the clean-up, so an assignment that ends up equal raises no event, though
        // the label is still rewritten.
        if (value == _text) { RefreshDisplay(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        RefreshDisplay();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected override void Awake()
    {
        base.Awake();
        EnsureCaret();
        RefreshDisplay();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EnsureCaret();
        RefreshDisplay();
    }

    protected override void OnDisable()
    {
        // Disabling in the middle of an edit ends it properly: the keyboard is closed and
        // onEndEdit is raised.
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Starts editing (selects the field first), with the caret at the end of the text.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Selecting the object may lead straight back here through OnSelect. The nested call then
        // starts the session, and the _focused check that follows stops this one from starting it
        // again.
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != SceneObject) es.SetSelectedGameObject(SceneObject);
        if (_focused) return;
        EnsureCaret();
        _focused = true;
        // What Escape restores; taken once per session, so later assignments to Text do not move
        // it.
        _textAtStart = _text;
        _activatedFrame = GameTime.FrameCount;
        _caret = _anchor = _text.Length;
        ResetBlink();
        OnScreenKeyboard.HideInput = ShouldHideMobileInput;
        OnScreenKeyboard.Provider.Open(this);
    }

    /// <summary>Ends editing and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the calls below, so a keyboard provider or onEndEdit handler that leads
        // back here returns at once and the event is not raised twice.
        _focused = false;
        _anchor = _caret;
        OnScreenKeyboard.Provider.Close(this);
        OnScreenKeyboard.HideInput = false;
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call may select the field and start editing, which puts the caret at the end;
        // the code after it then moves the caret to the pressed place.
        base.OnPointerDown(eventData);
        if (!_focused || TextComponent is null) return;
        int index = IndexAtScreenPoint(eventData.Position);
        if (index >= 0)
        {
            // With Shift the anchor stays where it was, so the press extends the selection.
            if (Input.Input.ShiftHeld) _caret = index; else _caret = _anchor = index;
            ResetBlink();
        }
    }

    public void OnPointerClick(PointerEventData eventData) { }

    protected override void Update()
    {
        base.Update();
        if (!_focused) return;
        // A field that stops being interactable ends its edit but keeps what was typed.
        if (!IsInteractable() || !IsActiveAndEnabled) { DeactivateInputField(); return; }
        // the frame that activated the field does not also type into it (the click or Tab that focused it)
        if (_activatedFrame == GameTime.FrameCount && Input.Input.GetKeyDown(KeyCodes.Tab)) return;
        ProcessFrameInput();
    }

    /// <summary>
    /// Both the event system and Update can reach ProcessFrameInput in one frame; a second pass
    /// would type the same characters again.
    /// </summary>
    private int _processedFrame = -1;

    /// <summary>Applies this frame's keys and typed text once (the event system calls it before Tab moves focus away).</summary>
    internal void ProcessFrameInput()
    {
        if (!_focused || _processedFrame == GameTime.FrameCount) return;
        // Stamped before the keys are handled, so an event handler that leads back here in the
        // same frame does nothing.
        _processedFrame = GameTime.FrameCount;
        ProcessKeys();
        UpdateScroll();
    }

    /// <summary>Slides a single line sideways so that the caret stays inside the field.</summary>
    private void UpdateScroll()
    {
        if (TextComponent is not { } t || LineType != LineType.SingleLine) return;
        float w = t.RectTransform.Rect.Width;
        var layout = t.Layout;
        float lineWidth = layout.Lines.Count > 0 ? layout.Lines[0].Width : 0;
        float off = t.ScrollOffset;
        if (lineWidth <= w) off = 0;
        else
        {
            // Take a field 100 wide, a caret 3 wide and a line of 180. A caret at 150 with offset
            // 0 passes 97, so the offset becomes 53. Moving back to 20 puts it left of the field,
            // so the offset becomes 20. The clamp caps the offset at 83, which pulls the text back
            // after deletions at its end.
            var (cx, _, _) = CaretPlace(_caret);
            if (cx - off > w - CaretWidth) off = cx - w + CaretWidth;
            if (cx - off < 0) off = cx;
            off = Math.Clamp(off, 0, Math.Max(0, lineWidth - w + CaretWidth));
        }
        t.ScrollOffset = off;
    }

    private void ProcessKeys()
    {
        bool ctrl = Input.Input.ControlHeld, shift = Input.Input.ShiftHeld;
        // Tested first and followed by a return, so text typed in the same frame as Escape is
        // dropped.
        if (Input.Input.GetKeyDown(KeyCodes.Escape))
        {
            // Restored before the session closes, so onValueChanged precedes onEndEdit and the
            // latter receives the restored text.
            if (RevertOnEscape)
                SetText(_textAtStart, notify: _textAtStart != _text);
            DeactivateInputField();
            return;
        }
        if (ctrl && !ReadOnly && (Input.Input.GetKeyDown(KeyCodes.Z) || Input.Input.GetKeyDown(KeyCodes.Y)))
        {
            bool redo = Input.Input.GetKeyDown(KeyCodes.Y) || shift;
            var from = redo ? _redo : _undo;
            var to = redo ? _undo : _redo;
            if (from.Count > 0)
            {
                // The current state moves to the other list and the newest entry of this one takes
                // its place. After typing "a" and then "b", _undo holds "" and "a"; Ctrl+Z puts
                // "ab" on _redo and shows "a".
                to.Add((_text, _caret));
                var (text, caret) = from[^1];
                from.RemoveAt(from.Count - 1);
                _text = text;
                _caret = _anchor = ClampIndex(caret);
                Changed();
            }
            // Returning here keeps the step out of the recording below, which would add it to
            // _undo again and clear _redo.
            return;
        }
        string textBefore = _text;
        int caretBefore = _caret;
        // The finally block records the edit even when Enter returns early or an event handler
        // throws. All edits of one frame form a single undo step, and mere caret moves leave none
        // because only the text is compared.
        try
        {
            ProcessEdits(ctrl, shift);
        }
        finally
        {
            if (_text != textBefore)
            {
                _undo.Add((textBefore, caretBefore));
                if (_undo.Count > UndoDepth) _undo.RemoveAt(0);
                // After a fresh edit the undone states no longer follow from the current text.
                _redo.Clear();
            }
        }
    }

    private void ProcessEdits(bool ctrl, bool shift)
    {
        // a frame's keys arrive without their order: text typed in it goes in first, Enter is handled last
        if (!ctrl && !ReadOnly && Input.Input.Codepoints.Count > 0)
        {
            var sb = new StringBuilder();
            // Control characters are dropped, so Enter acts through its key code and not as typed
            // text. Surrogate values and numbers above 0x10FFFF would make ConvertFromUtf32 throw.
            // A codepoint such as 0x1F600 becomes two UTF-16 units.
            foreach (var cp in Input.Input.Codepoints)
                if (cp >= 0x20 && cp != 0x7F && (cp < 0xD800 || cp > 0xDFFF) && cp <= 0x10FFFF) sb.Append(char.ConvertFromUtf32(cp));
            if (sb.Length > 0) Insert(sb.ToString());
        }
        if (ctrl && Input.Input.GetKeyDown(KeyCodes.A)) { _anchor = 0; _caret = _text.Length; }
        // Copying works in a read-only field, while cutting does not.
        if (ctrl && Input.Input.GetKeyDown(KeyCodes.C) && HasSelectionRange) Clipboard.SetText(SelectedText);
        if (ctrl && Input.Input.GetKeyDown(KeyCodes.X) && HasSelectionRange && !ReadOnly) { Clipboard.SetText(SelectedText); DeleteSelection(); Changed(); }
        if (ctrl && Input.Input.GetKeyDown(KeyCodes.V) && !ReadOnly) Insert(Clipboard.GetText());
        if (Input.Input.GetKeyDown(KeyCodes.Backspace) && !ReadOnly)
        {
            if (HasSelectionRange) DeleteSelection();
            else if (_caret > 0) { int from = PrevIndex(_caret); _text = _text.Remove(from, _caret - from); _caret = _anchor = from; }
            // Also reached at the start of the text with nothing removed; Changed then sees the
            // same text as before and raises no event.
            Changed();
        }
        if (Input.Input.GetKeyDown(KeyCodes.Delete) && !ReadOnly)
        {
            if (HasSelectionRange) DeleteSelection();
            else if (_caret < _text.Length) { int to = NextIndex(_caret); _text = _text.Remove(_caret, to - _caret); }
            Changed();
        }
        // Without Shift, an arrow collapses a selection onto its edge instead of stepping past it:
        // with 2 to 5 selected, Left goes to 2 and Right to 5.
        if (Input.Input.GetKeyDown(KeyCodes.LeftArrow)) Move(HasSelectionRange && !shift ? Math.Min(_caret, _anchor) : PrevIndex(_caret), shift);
        if (Input.Input.GetKeyDown(KeyCodes.RightArrow)) Move(HasSelectionRange && !shift ? Math.Max(_caret, _anchor) : NextIndex(_caret), shift);
        if (Input.Input.GetKeyDown(KeyCodes.Home)) Move(0, shift);
        if (Input.Input.GetKeyDown(KeyCodes.End)) Move(_text.Length, shift);
        bool enter = Input.Input.GetKeyDown(KeyCodes.Return) || Input.Input.GetKeyDown(KeyCodes.KeypadEnter);
        if (enter)
        {
            // In a MultiLineNewline field Ctrl+Enter submits; with the other line types plain
            // Enter does.
            if (LineType == LineType.MultiLineNewline && !ctrl) Insert("\n");
            else
            {
                // Handlers run while the field is still focused, so one that clears Text makes
                // onEndEdit receive the empty string.
                onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
    }

    private void Move(int to, bool extend)
    {
        _caret = ClampIndex(to);
        if (!extend) _anchor = _caret;
        ResetBlink();
    }

    private void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        if (LineType == LineType.SingleLine) s = s.Replace("\r", "").Replace("\n", "");
        else s = s.Replace("\r", "");
        string before = _text;
        if (HasSelectionRange) DeleteSelection();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            // Usually just a full field. But if the limit was lowered below the current length, a
            // selection may already be gone: limit 5 and 8 units with 2 selected leave room -1,
            // and that removal must still be announced.
            if (room <= 0) { if (before != _text) Changed(); return; }
            if (s.Length > room) s = Cut(s, room);
        }
        _text = _text.Insert(_caret, s);
        _caret = _anchor = _caret + s.Length;
        Changed();
    }

    /// <summary>
    /// Neither refreshes the label nor raises an event; callers finish with Changed, so replacing a
    /// selection is announced once.
    /// </summary>
    private void DeleteSelection()
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        _text = _text.Remove(a, b - a);
        _caret = _anchor = a;
    }

    /// <summary>
    /// The text last put on display, written by RefreshDisplay on both the typing and the
    /// assignment path. Changed compares with it to raise onValueChanged only for a real
    /// difference.
    /// </summary>
    private string _lastNotified = "";

    private void Changed()
    {
        // Compare before the refresh: it records the shown text as notified.
        bool changed = _text != _lastNotified;
        ResetBlink();
        RefreshDisplay();
        if (changed) onValueChanged.Invoke(_text);
    }

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? Cut(s, CharacterLimit) : s;

    /// <summary>
    /// Shortens to n units, or one fewer when the cut would fall inside a surrogate pair. An "a"
    /// followed by a pair is 3 units long; cut at 2 it gives just "a". A pair alone cut at 1 gives
    /// an empty string.
    /// </summary>
    private static string Cut(string s, int n)
    {
        if (n <= 0) return "";
        if (n < s.Length && char.IsLowSurrogate(s[n]) && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// <summary>
    /// Steps back one character, which is two units over a surrogate pair: in "a" plus a pair, 3
    /// leads to 1.
    /// </summary>
    private int PrevIndex(int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    private int NextIndex(int i)
    {
        if (i >= _text.Length) return _text.Length;
        i++;
        if (i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i++;
        return i;
    }

    /// <summary>
    /// An index between the halves of a surrogate pair moves back to its start, so that an edit
    /// made there does not split the character.
    /// </summary>
    private int ClampIndex(int i)
    {
        i = Math.Clamp(i, 0, _text.Length);
        if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Restarting the phase makes the caret visible right after a move or an edit.
    /// </summary>
    private void ResetBlink() => BlinkStart = GameTime.UnscaledTime;

    private void RefreshDisplay()
    {
        _lastNotified = _text;
        if (TextComponent is { } t && !t.IsDestroyed)
        {
            // The caret code uses glyph source indices as indices into _text, so tags have to stay
            // ordinary characters.
            t.SupportRichText = false;
            // UpdateScroll measures only the first line, so the text must not wrap.
            if (LineType == LineType.SingleLine) t.HorizontalOverflow = Typography.HorizontalWrapMode.Overflow;
            t.text = _text;
        }
        if (Placeholder is { } p && !p.IsDestroyed && p.SceneObject.ActiveSelf != (_text.Length == 0))
            p.SceneObject.SetActive(_text.Length == 0);
    }

    private void EnsureCaret()
    {
        if (TextComponent is null || TextComponent.IsDestroyed) return;
        if (_caretGraphic is { IsDestroyed: false } && _caretGraphic.Field == this) return;
        // A caret already under the label, even an inactive one, is taken over instead of adding a
        // second.
        var existing = TextComponent.SceneObject.GetComponentInChildren<InputFieldCaret>(true);
        if (existing is not null) { _caretGraphic = existing; existing.Field = this; return; }
        var o = SceneObject.Create<RectTransform>("Caret", TextComponent.Transform);
        var rt = (RectTransform)o.Transform;
        // Stretched over the whole label, the caret graphic can use positions from CaretPlace
        // after subtracting only the scroll offset.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        _caretGraphic = o.AddComponent<InputFieldCaret>();
        _caretGraphic.Field = this;
        // The caret lies over the text and would otherwise catch presses meant for it.
        _caretGraphic.RaycastTarget = false;
    }

    /// <summary>The caret index nearest to a screen point over the text, or -1.</summary>
    internal int IndexAtScreenPoint(Vector2 screen)
    {
        if (TextComponent is not { } t) return -1;
        foreach (var it in CanvasRenderList.Current)
        {
            if (it.Graphic != t) continue;
            var d = it.TopLeft;
            var e1 = it.TopRight - d; var e2 = it.BottomLeft - d;
            // Writes the point as d + u * e1 + v * e2 and solves for u and v, so rotated labels
            // work too. With e1 (400, 0), e2 (0, -60) and q (100, -30), det is -24000, u 0.25 and
            // v 0.5; on a label 200 units wide that is X 50.
            float det = e1.X * e2.Y - e1.Y * e2.X;
            // The label is collapsed or seen edge-on, so no single text position matches the
            // point.
            if (MathF.Abs(det) < 1e-9f) return -1;
            var q = screen - d;
            float u = (q.X * e2.Y - q.Y * e2.X) / det, v = (e1.X * q.Y - e1.Y * q.X) / det;
            // Scrolled text is drawn that much further left, so the offset is added back to get a
            // position in the unscrolled line.
            return IndexAt(new Vector2(u * it.Size.X + t.ScrollOffset, v * it.Size.Y));
        }
        return -1;
    }

    /// <summary>The caret index nearest to a point in the text's rectangle (top-left origin, Y down).</summary>
    internal int IndexAt(Vector2 p)
    {
        if (TextComponent is not { } t) return _text.Length;
        var layout = t.Layout;
        if (layout.Lines.Count == 0) return 0;
        int line = Math.Clamp((int)(p.Y / Math.Max(1e-3f, layout.LineHeight)), 0, layout.Lines.Count - 1);
        var l = layout.Lines[line];
        // Kept when the point lies right of the middle of the line's last glyph.
        int best = l.End;
        foreach (var g in layout.Glyphs)
        {
            if (g.Line != line) continue;
            // A glyph's middle decides the side: at X 20 with advance 10, a point at 24 lands
            // before it, while 26 goes on to the next glyph.
            if (p.X < g.X + g.Advance / 2) { best = g.SourceIndex; break; }
        }
        return ClampIndex(best);
    }

    /// <summary>The caret's place in the text's rectangle: x, top of its line, line height.</summary>
    internal (float X, float Y, float Height) CaretPlace(int index)
    {
        if (TextComponent is not { } t) return (0, 0, 0);
        var layout = t.Layout;
        float h = layout.FontSize;
        if (layout.Lines.Count == 0)
        {
            var r = t.RectTransform.Rect;
            // Alignment is read as row * 3 + column: 5 gives row 1 and column 2, so the caret of
            // an empty text stands at the right edge, half way down.
            int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
            float x = col == 0 ? 0 : col == 1 ? r.Width / 2 : r.Width;
            float y = row == 0 ? 0 : row == 1 ? (r.Height - t.FontSize) / 2 : r.Height - t.FontSize;
            return (x, y, t.FontSize);
        }
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var l = layout.Lines[li];
            bool last = li == layout.Lines.Count - 1;
            if (index < l.Start || (index > l.End && !last) || (index == l.End && !last && layout.Lines[li + 1].Start == index)) continue;
            float x = l.X;
            foreach (var g in layout.Glyphs)
            {
                if (g.Line != li) continue;
                // The first glyph at or after the index gives its left edge, which also covers an
                // index without a glyph of its own. Past the last glyph, x holds that glyph's
                // right edge.
                if (g.SourceIndex >= index) return (g.X, l.Y, h);
                x = g.X + g.Advance;
            }
            return (x, l.Y, h);
        }
        // Reached when no line claims the index, such as one lying between a line's End and the
        // next Start.
        var endLine = layout.Lines[^1];
        return (endLine.X + endLine.Width, endLine.Y, h);
    }
}
