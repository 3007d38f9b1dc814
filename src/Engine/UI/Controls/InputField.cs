/*
 * Keeps an editable string with a caret and an anchor, and turns selection, pointer, key and typed
 * input into changes to them. While the field is focused, each selected update sends key presses
 * to KeyPressed first and then the typed characters to Append. Edits change _text and the two
 * positions, then UpdateLabel writes the shown text to the label and marks the caret graphic
 * dirty. That graphic calls back into BuildCaret when its mesh is filled. Positions count text
 * elements, so StringIndex must convert them before they touch _text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Editable text. Positions (caret, selection anchor and focus) and the character limit count text
/// elements, the same character unit as the text generator. Typed characters come from the input's
/// typed string, keys from key presses; an input-method composition is shown at the caret without being
/// committed. Subclasses may filter characters (<see cref="Validate"/>), change what is appended
/// (<see cref="Append(char)"/>) or react to keys (<see cref="KeyPressed"/>).
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// IntegerNumber, DecimalNumber, Alphanumeric and Pin restrict typed characters in Validate,
    /// while Password changes display and copying. The remaining values behave alike in this class.
    /// </summary>
    public enum ContentType { Standard = 0, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    /// <summary>
    /// MultiLineSubmit keeps line breaks in text assigned from code, but Return submits and typed
    /// or pasted breaks are dropped.
    /// </summary>
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    private string _text = "";
    /// <summary>
    /// The caret is the moving end of the selection and the anchor its fixed end; equal values mean
    /// nothing is selected. Both are text element indices from 0 to Length, so code that shortens
    /// _text must bring them back into range.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;
    private bool _wasCanceled;
    /// <summary>
    /// Snapshot taken on activation, which Escape puts back.
    /// </summary>
    private string _originalText = "";
    private InputCaret? _caretGraphic;

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Zero or a negative value means no limit.
    /// </summary>
    public int CharacterLimit { get; set; }
    public ContentType Content { get; set; } = ContentType.Standard;
    public LineType Line { get; set; } = LineType.SingleLine;
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public Color CaretColor { get; set; } = new(50 / 255f, 50 / 255f, 50 / 255f, 1);
    public Color SelectionColor { get; set; } = new(168 / 255f, 206 / 255f, 1, 192 / 255f);
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 1;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmitText { get; } = new();

    public bool IsFocused => _focused;
    public bool WasCanceled => _wasCanceled;
    public bool MultiLine => Line != LineType.SingleLine;

    /// <summary>The input method's uncommitted text while focused.</summary>
    public string CompositionString => _focused ? Input.CompositionString : "";

    /// <summary>Index of the first and last drawn character (text elements) of the shown text.</summary>
    public int DrawStart { get; private set; }
    /// <summary>
    /// UpdateLabel sets this to the element count of the shown text, composition included, so it
    /// acts as an exclusive end: "abc" gives 3 and empty text gives 0.
    /// </summary>
    public int DrawEnd { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Applies the line break rule and the limit but not Validate, so text assigned from code may
    /// hold characters that typing would refuse. With a limit of 3 on a single line, "a\nbcd"
    /// becomes "abc": the break is skipped without being counted, and the loop stops before "d".
    /// </summary>
    private void SetText(string value, bool notify)
    {
        value ??= "";
        // Returning here on equal text ends the recursion when a listener writes the current text
        // back.
        if (_text == value) return;
        var sb = new StringBuilder();
        int n = 0;
        foreach (var element in Elements(value))
        {
            if (CharacterLimit > 0 && n >= CharacterLimit) break;
            // A "\r\n" pair is enumerated as one text element, so it needs its own test.
            if (!MultiLine && (element == "\n" || element == "\r" || element == "\r\n")) continue;
            sb.Append(element);
            n++;
        }
        _text = sb.ToString();
        // The positions are clamped before the label and the listeners run, because both may read
        // them against the new, perhaps shorter, text.
        int len = Length;
        _caret = Math.Min(_caret, len);
        _anchor = Math.Min(_anchor, len);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Number of characters (text elements).</summary>
    public int Length => _text.Length == 0 ? 0 : new StringInfo(_text).LengthInTextElements;

    public int CaretPosition
    {
        get => _caret;
        // Moves both ends together, which drops any selection; the two setters below move one end
        // and so can create or resize one.
        set { _caret = _anchor = Math.Clamp(value, 0, Length); UpdateLabel(); }
    }

    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, Length); UpdateLabel(); } }
    public int SelectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, Length); UpdateLabel(); } }
    public string SelectedText => _caret == _anchor ? "" : Slice(Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));

    /// <summary>
    /// A surrogate pair, or a letter with its combining marks, comes out as one string.
    /// </summary>
    private static IEnumerable<string> Elements(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }

    private int StringIndex(int element)
    {
        if (element <= 0) return 0;
        var starts = StringInfo.ParseCombiningCharacters(_text);
        return element >= starts.Length ? _text.Length : starts[element];
    }

    private string Slice(int from, int to) => _text.Substring(StringIndex(from), StringIndex(to) - StringIndex(from));

    public void ActivateInputField()
    {
        // Returning when already focused keeps _originalText at the value from the start of the
        // edit, so a second click does not change what Escape restores.
        if (_focused || !IsInteractable()) return;
        // Set before the event system is asked to select this object: if that calls OnSelect, the
        // nested activation stops at the guard above.
        _focused = true;
        _wasCanceled = false;
        _originalText = _text;
        var es = EventSystem.Current;
        // Activated from its own select notice, the field is already becoming the selected object.
        if (es != null && !es.AlreadySelecting && es.CurrentSelected != SceneObject) es.SetSelected(SceneObject);
        // Activation selects the whole text, so the first accepted character replaces it.
        _anchor = 0; _caret = Length;
        UpdateLabel();
    }

    /// <summary>
    /// Deselecting, disabling, submitting and cancelling all end here. The flag is cleared before
    /// OnEndEdit is raised, so a listener that causes another deactivation returns at the guard and
    /// the event is raised once per activation.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }

    public override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // Activation has to come first because it selects everything; the clicked position then
        // replaces that selection. When PositionAt gives -1, the existing selection stays.
        ActivateInputField();
        int pos = PositionAt(e.Position);
        if (pos >= 0) _caret = _anchor = pos;
        UpdateLabel();
    }

    public virtual void OnBeginDrag(PointerEventData e) { }
    /// <summary>
    /// Moves only the caret, so the selection stretches from wherever the anchor already is.
    /// </summary>
    public virtual void OnDrag(PointerEventData e)
    {
        if (!_focused) return;
        int pos = PositionAt(e.Position);
        if (pos >= 0) { _caret = pos; UpdateLabel(); }
    }
    public virtual void OnEndDrag(PointerEventData e) { }

    /// <summary>
    /// Only starts editing; in a focused field, Return is handled by KeyPressed.
    /// </summary>
    public virtual void OnSubmit(BaseEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!_focused) ActivateInputField();
    }

    /// <summary>The caret position (text elements) nearest a screen point; -1 without a generated label.</summary>
    protected int PositionAt(Vector2 screenPoint)
    {
        var label = TextComponent;
        if (label == null || !label.RectTransform.ScreenPointToLocalPoint(screenPoint, out var local)) return -1;
        var gen = label.CachedTextGenerator;
        float ppu = label.PixelsPerUnit;
        // The generator's metrics are in pixels, so the local point is scaled up to match;
        // BuildCaret divides by the same factor on the way back.
        var p = local * ppu;
        if (gen.CharacterCountVisible == 0) return 0;
        int line = 0;
        for (int i = 0; i < gen.LineCount; i++)
            if (p.Y <= gen.Lines[i].TopY) line = i;
        int start = gen.Lines[line].StartCharIdx;
        int end = line + 1 < gen.LineCount ? gen.Lines[line + 1].StartCharIdx : gen.CharacterCountVisible;
        for (int i = start; i < end; i++)
        {
            var c = gen.Characters[i];
            // The character's midpoint decides the side: for one at X 10 and 8 wide, a click at 13
            // lands before it and one at 15 moves on to the next. The result is capped at Length
            // because the drawn text may also contain a composition.
            if (p.X < c.CursorPos.X + c.CharWidth / 2) return Math.Min(i + DrawStart, Length);
        }
        return Math.Min(end + DrawStart, Length);
    }

    public virtual void OnUpdateSelected(BaseEventData e)
    {
        if (!_focused) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // The array order is the handling order when several keys go down together. A key missing
        // from this list does not reach KeyPressed from here, so an override that wants another
        // key needs it added.
        foreach (var key in new[] { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X })
        {
            if (!Input.GetKeyDown(key)) continue;
            // Leaving at once when editing ends keeps characters typed in the same update out of
            // the finished text.
            if (!KeyPressed(key, ctrl, shift)) { e.Use(); return; }
        }
        if (ctrl) { e.Use(); return; } // shortcuts, not text
        foreach (char c in Input.InputString)
        {
            // Control keys arrive as key presses above.
            if (c == '\b' || c == '\u007f' || c == '\u001b') continue;
            if ((c == '\n' || c == '\r') && Line != LineType.MultiLineNewline) continue;
            Append(c);
        }
        e.Use();
    }

    /// <summary>Handles one key; returns false when editing ends (submit or cancel).</summary>
    protected virtual bool KeyPressed(KeyCode key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (ReadOnly) return true;
                // Without a selection one whole text element is removed, so a letter and its
                // combining marks go in a single press.
                if (_caret != _anchor) DeleteSelection();
                else if (_caret > 0) { int at = _caret - 1; RemoveRange(at, _caret); _caret = _anchor = at; }
                Changed();
                return true;
            case KeyCode.Delete:
                if (ReadOnly) return true;
                // The caret can stay where it is, since the following text moves up to it.
                if (_caret != _anchor) DeleteSelection();
                else if (_caret < Length) RemoveRange(_caret, _caret + 1);
                Changed();
                return true;
            // Without Shift, an arrow collapses a selection to its edge instead of stepping. With
            // anchor 2 and caret 5, Left gives 2 and Right gives 5, while Shift+Left moves the
            // caret to 4 and keeps the anchor. Move clamps steps beyond either end.
            case KeyCode.LeftArrow: Move(_caret != _anchor && !shift ? Math.Min(_caret, _anchor) : _caret - 1, shift); return true;
            case KeyCode.RightArrow: Move(_caret != _anchor && !shift ? Math.Max(_caret, _anchor) : _caret + 1, shift); return true;
            case KeyCode.Home: Move(0, shift); return true;
            case KeyCode.End: Move(Length, shift); return true;
            case KeyCode.A when ctrl: _anchor = 0; _caret = Length; UpdateLabel(); return true;
            case KeyCode.C when ctrl:
                // A password is never copied out.
                if (Content != ContentType.Password && _caret != _anchor) Application.Clipboard = SelectedText;
                return true;
            case KeyCode.X when ctrl:
                // Copying must come before the deletion, which empties the selection. A read-only
                // field still copies but keeps its text.
                if (Content != ContentType.Password && _caret != _anchor) Application.Clipboard = SelectedText;
                if (!ReadOnly && _caret != _anchor) { DeleteSelection(); Changed(); }
                return true;
            case KeyCode.V when ctrl:
                // Pasting character by character puts each one through Validate, the limit and the
                // read-only check. The first accepted character replaces the selection, and each
                // accepted one raises OnValueChanged.
                foreach (char c in Application.Clipboard)
                    if ((c != '\n' && c != '\r') || Line == LineType.MultiLineNewline) Append(c);
                return true;
            case KeyCode.Return or KeyCode.KeypadEnter:
                if (Line == LineType.MultiLineNewline) { Append('\n'); return true; }
                // Submit listeners run while the field is still focused and before OnEndEdit.
                OnSubmitText.Invoke(_text);
                DeactivateInputField();
                return false;
            case KeyCode.Escape:
                // Set before the text is restored, so listeners of both OnValueChanged and
                // OnEndEdit can see that the edit was cancelled. Restoring before deactivation
                // makes OnEndEdit deliver the original text.
                _wasCanceled = true;
                SetText(_originalText, true);
                DeactivateInputField();
                return false;
        }
        // Keys without an action, such as A without Ctrl, let editing go on; their characters
        // arrive through the typed string.
        return true;
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, Length);
        if (!extend) _anchor = _caret;
        UpdateLabel();
    }

    private void RemoveRange(int from, int to)
    {
        // Both offsets are taken before _text changes, because StringIndex reads it. Callers must
        // then correct the caret and anchor and call Changed.
        int a = StringIndex(from), b = StringIndex(to);
        _text = _text.Remove(a, b - a);
    }

    /// <summary>
    /// Raises no event itself, so replacing a selection with a character is reported once, by the
    /// caller.
    /// </summary>
    private void DeleteSelection()
    {
        int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor);
        RemoveRange(from, to);
        _caret = _anchor = from;
    }

    private void Changed()
    {
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Adds a typed character at the caret (replacing the selection) when it passes <see cref="Validate"/> and the limit.</summary>
    protected virtual void Append(char c)
    {
        if (ReadOnly) return;
        // Runs before the selection is deleted, so a refused character leaves the selection and
        // text untouched.
        char v = Validate(_text, _caret, c);
        if (v == '\0') return;
        if (_caret != _anchor) DeleteSelection();
        if (CharacterLimit > 0 && Length >= CharacterLimit)
        {
            // A low surrogate completes the character before it; anything else is over the limit.
            if (!char.IsLowSurrogate(v)) return;
        }
        int at = StringIndex(_caret);
        // The caret advances by the change in Length rather than by one, since a character can
        // join its neighbour. After "a", typing "b" takes Length from 1 to 2 and moves the caret
        // on; typing U+0301 leaves Length at 1 and the caret in place.
        int before = Length;
        _text = _text.Insert(at, v.ToString());
        int after = Length;
        _caret = _anchor = _caret + (after - before);
        Changed();
    }

    /// <summary>The character to insert at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    protected virtual char Validate(string text, int pos, char ch)
    {
        switch (Content)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                // A minus is accepted only at the very start and only once: at position 0 of "5"
                // it gives "-5", and another is then refused.
                return ch == '-' && pos == 0 && !text.StartsWith('-') ? ch : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '.' && !text.Contains('.')) return ch;
                return ch == '-' && pos == 0 && !text.StartsWith('-') ? ch : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
        }
        // Reached by the content types without a case above. A carriage return is a control
        // character and is refused here, so a pasted "\r\n" leaves just the "\n".
        return char.IsControl(ch) && ch != '\n' && ch != '\t' ? '\0' : ch;
    }

    /// <summary>Shows the text (with the composition at the caret, or masked) and places the caret and selection.</summary>
    protected void UpdateLabel()
    {
        var label = TextComponent;
        // Without a live label the text and positions still change; only the display is skipped.
        if (label == null || !EngineObject.IsAlive(label)) return;
        string shown = _text;
        // One mask character per text element keeps caret indices valid for the masked text.
        if (Content == ContentType.Password)
            shown = new string(AsteriskChar, Length);
        string comp = CompositionString;
        if (comp.Length > 0) shown = shown.Insert(StringIndex(_caret), comp);
        label.Text = shown;
        DrawStart = 0;
        DrawEnd = shown.Length == 0 ? 0 : new StringInfo(shown).LengthInTextElements;
        // A composition hides the placeholder even though _text is still empty.
        if (Placeholder != null && EngineObject.IsAlive(Placeholder)) Placeholder.Enabled = _text.Length == 0 && comp.Length == 0;
        EnsureCaret();
    }

    private void EnsureCaret()
    {
        var label = TextComponent;
        if (label == null) return;
        if (_caretGraphic == null || !EngineObject.IsAlive(_caretGraphic))
        {
            var go = SceneObject.CreateUI(Name + " Input Caret");
            go.Transform.SetParent(label.Transform.Parent ?? Transform, false);
            // Takes the label's own place among its siblings, so that the caret object comes
            // before the label.
            go.Transform.SetSiblingIndex(label.Transform.SiblingIndex);
            var rt = (RectTransform)go.Transform;
            // The label's rectangle is copied because BuildCaret produces positions in the label's
            // local space, which the caret object must share.
            rt.AnchorMin = label.RectTransform.AnchorMin; rt.AnchorMax = label.RectTransform.AnchorMax;
            rt.Pivot = label.RectTransform.Pivot; rt.SizeDelta = label.RectTransform.SizeDelta;
            rt.AnchoredPosition = label.RectTransform.AnchoredPosition;
            _caretGraphic = go.AddComponent<InputCaret>();
            // Keeps the caret graphic from catching clicks meant for the field.
            _caretGraphic.RaycastTarget = false;
        }
        _caretGraphic.Field = this;
        _caretGraphic.SetVerticesDirty();
    }

    /// <summary>Caret and selection geometry in the label's local space (empty when not focused).</summary>
    internal void BuildCaret(VertexHelper vh)
    {
        var label = TextComponent;
        if (!_focused || label == null) return;
        var gen = label.CachedTextGenerator;
        float ppu = label.PixelsPerUnit;
        // While composing, the caret is drawn after the uncommitted text: caret 2 with a
        // three-element composition is drawn at 5, while _caret itself stays 2.
        int shownCaret = _caret + (CompositionString.Length > 0 ? new StringInfo(CompositionString).LengthInTextElements : 0);
        if (_caret == _anchor)
        {
            var p = CursorAt(gen, shownCaret, label) / ppu;
            float h = LineHeightAt(gen, shownCaret, label) / ppu;
            // The cursor position is the top of the line, so the box starts one line height lower.
            AddBox(vh, new Rect(p.X, p.Y - h, CaretWidth, h), CaretColor);
            return;
        }
        int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor);
        // One box per character lets a selection run over several lines; characters the generator
        // did not make visible get none.
        for (int i = from; i < to && i < gen.CharacterCountVisible; i++)
        {
            var c = gen.Characters[i];
            float h = LineHeightAt(gen, i, label);
            // A character without width still gets a box one pixel wide.
            AddBox(vh, new Rect(c.CursorPos.X / ppu, (c.CursorPos.Y - h) / ppu, MathF.Max(c.CharWidth, 1) / ppu, h / ppu), SelectionColor);
        }
    }

    private static Vector2 CursorAt(TextGenerator gen, int index, Label label)
    {
        // With no characters to measure, the caret goes to the rectangle's top left corner, scaled
        // to pixels because the caller divides by that factor.
        if (gen.CharacterCountVisible == 0)
        {
            var r = label.RectTransform.Rect;
            return new Vector2(r.XMin, r.YMax) * label.PixelsPerUnit;
        }
        if (index < gen.CharacterCountVisible) return gen.Characters[index].CursorPos;
        // An index at or past the end uses the right edge of the last visible character.
        var last = gen.Characters[gen.CharacterCountVisible - 1];
        return last.CursorPos + new Vector2(last.CharWidth, 0);
    }

    private static float LineHeightAt(TextGenerator gen, int index, Label label)
    {
        if (gen.LineCount == 0) return label.FontSize * label.PixelsPerUnit;
        var line = gen.Lines[0];
        // The last line starting at or before the index wins: with starts 0, 10 and 20, index 12
        // uses the line starting at 10.
        foreach (var l in gen.Lines) if (l.StartCharIdx <= index) line = l;
        return line.Height;
    }

    private static void AddBox(VertexHelper vh, Rect r, Color c)
    {
        // Indices are relative to the vertices already present, so several boxes can share one
        // mesh.
        int s = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, Vector2.Zero);
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }
}

/// <summary>Draws an input field's caret or selection behind its label.</summary>
public class InputCaret : MaskableGraphic
{
    /// <summary>
    /// EnsureCaret assigns this after the component is added, so it can still be null when the mesh
    /// is filled.
    /// </summary>
    internal InputField? Field;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // BuildCaret adds nothing for an unfocused field, so clearing first is what makes an old
        // caret disappear.
        vh.Clear();
        Field?.BuildCaret(vh);
    }
}
