/*
 * Keeps an editable string with a caret and a selection, and mirrors it to a text graphic and a
 * placeholder. UiSystem is asked for focus through Focus and Unfocus, while GotFocus and LostFocus
 * flip the focused state. While focused, ProcessInput turns a frame's keys and typed characters
 * into caret moves or edits. Those edits set the caret first, then pass the new string to
 * SetEdited, which stores it, refreshes the graphics and raises OnValueChanged last, so handlers
 * see a consistent field. Positions are UTF-16 indexes, so deleting and stepping treat a surrogate
 * pair as one character.
 */
using System.Text;

namespace Platform;

public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// A one-line text entry. A click focuses it; typing inserts at the caret; Backspace / Delete, Left /
/// Right / Home / End edit and move; Ctrl+V pastes the clipboard; Ctrl+A selects everything. Enter submits
/// and unfocuses, Escape restores the text it had when focused and unfocuses; a press elsewhere ends the
/// edit too. In Standard mode whatever is typed stays as typed; IntegerNumber accepts digits and a leading
/// minus only.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    /// <summary>
    /// Text at the moment focus was gained; Escape puts it back.
    /// </summary>
    private string _original = "";
    private int _caret;
    /// <summary>
    /// The other end of the selection. Equal to _caret when nothing is selected, and it may lie on
    /// either side of it. Both stay within 0.._text.Length, which the indexing and Remove calls
    /// below depend on.
    /// </summary>
    private int _anchor;

    /// <summary>The Text that shows the value.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    public float CaretWidth { get; set; } = 3f;
    public Color SelectionColor { get; set; } = new(0.55f, 0.7f, 1f, 0.6f);
    public float CaretBlinkSeconds { get; set; } = 1f;

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Fires when editing ends: Enter, Escape, a press elsewhere, or unfocusing by code.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Seconds on the engine clock of the last edit or caret move; the caret shows for half a blink after it.</summary>
    internal double CaretTime;

    /// <summary>
    /// Assignment from code skips the filtering, length limit and ReadOnly check applied to typing.
    /// Null becomes empty, and a shorter text pulls caret and anchor back into range. An equal
    /// value still refreshes the graphics but raises no event.
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) { Refresh(); return; }
            _text = value;
            _caret = Math.Min(_caret, _text.Length);
            _anchor = Math.Min(_anchor, _text.Length);
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? "";
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
    }

    public int CaretPosition
    {
        get => _caret;
        // Collapses any selection, because the anchor follows the caret.
        set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; TouchCaret(); }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;

    protected internal override void Start() => Refresh();

    public void Focus()
    {
        if (IsFocused || !IsInteractable()) return;
        UiSystem.SetFocus(this);
    }

    /// <summary>Ends the edit; OnEndEdit fires.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        UiSystem.SetFocus(null);
    }

    internal void GotFocus()
    {
        IsFocused = true;
        _original = _text;
        _caret = _anchor = _text.Length;
        TouchCaret();
        Refresh();
    }

    /// <summary>
    /// The focused state is cleared and the selection collapsed before OnEndEdit fires, so a
    /// handler sees the field as no longer focused.
    /// </summary>
    internal void LostFocus()
    {
        IsFocused = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Focus();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) Unfocus();
    }

    /// <summary>One frame of keyboard input while focused.</summary>
    internal void ProcessInput(InputState input)
    {
        if (!IsFocused) return;
        bool ctrl = input.CtrlHeld;
        // Loops over a copy, so a handler run by an edit cannot disturb the loop by changing
        // KeysPressed.
        foreach (var key in input.KeysPressed.ToArray())
        {
            // A handler for an earlier key may have ended the edit; the remaining keys are then
            // dropped.
            if (!IsFocused) return;
            switch (key)
            {
                case Key.Enter:
                    OnSubmit.Invoke(_text);
                    Unfocus();
                    return;
                case Key.Escape:
                    // Goes through the Text setter, so listeners get OnValueChanged with the
                    // restored text before the edit ends.
                    if (_text != _original) Text = _original;
                    Unfocus();
                    return;
                case Key.Backspace:
                    if (ReadOnly) break;
                    if (HasSelection) DeleteSelection();
                    else if (_caret > 0)
                    {
                        // Removes both halves of a surrogate pair: with "a" plus an emoji (length
                        // 3) and the caret at 3, n is 2 and the caret lands at 1.
                        int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                        _caret -= n; _anchor = _caret;
                        SetEdited(_text.Remove(_caret, n));
                    }
                    break;
                case Key.Delete:
                    if (ReadOnly) break;
                    if (HasSelection) DeleteSelection();
                    else if (_caret < _text.Length)
                    {
                        int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                        SetEdited(_text.Remove(_caret, n));
                    }
                    break;
                case Key.Left:
                    MoveCaret(HasSelection ? SelectionStart : Step(-1));
                    break;
                case Key.Right:
                    MoveCaret(HasSelection ? SelectionEnd : Step(+1));
                    break;
                case Key.Home:
                    MoveCaret(0);
                    break;
                case Key.End:
                    MoveCaret(_text.Length);
                    break;
                case Key.A when ctrl:
                    _anchor = 0; _caret = _text.Length; TouchCaret();
                    break;
                case Key.V when ctrl:
                    if (!ReadOnly && !string.IsNullOrEmpty(input.Clipboard)) Insert(input.Clipboard);
                    break;
            }
        }
        // Typed text comes after the frame's keys, so a Backspace in the same frame acts on the
        // older text. Holding Ctrl suppresses it, which keeps shortcuts from also inserting their
        // letter.
        if (IsFocused && input.TypedText.Length > 0 && !ReadOnly && !ctrl) Insert(input.TypedText.ToString());
    }

    /// <summary>
    /// Next caret index in the given direction, never between the halves of a pair. At either end
    /// the clamp leaves the caret where it is.
    /// </summary>
    private int Step(int dir)
    {
        int c = _caret + dir;
        if (dir < 0 && c > 0 && char.IsLowSurrogate(_text[c]) && char.IsHighSurrogate(_text[c - 1])) c--;
        if (dir > 0 && c < _text.Length && char.IsLowSurrogate(_text[c])) c++;
        return Math.Clamp(c, 0, _text.Length);
    }

    private void MoveCaret(int to)
    {
        _caret = _anchor = Math.Clamp(to, 0, _text.Length);
        TouchCaret();
    }

    private void DeleteSelection()
    {
        // Both ends are read before the caret moves, since they are computed from _caret and
        // _anchor.
        int s = SelectionStart, e = SelectionEnd;
        _caret = _anchor = s;
        SetEdited(_text.Remove(s, e - s));
    }

    /// <summary>Inserts at the caret (replacing a selection), keeping only what the content type and limit allow.</summary>
    public void Insert(string typed)
    {
        var sb = new StringBuilder();
        string baseText = HasSelection ? _text.Remove(SelectionStart, SelectionEnd - SelectionStart) : _text;
        int at = HasSelection ? SelectionStart : _caret;
        foreach (char ch in typed)
        {
            if (ch == '\n' || ch == '\r' || ch == '\t' || char.IsControl(ch)) continue;
            if (ContentType == InputContentType.IntegerNumber)
            {
                bool digit = ch >= '0' && ch <= '9';
                // A minus passes only as the very first character, and only if none is there yet:
                // pasting "-1-2" into an empty field gives "-12".
                bool minus = ch == '-' && at + sb.Length == 0 && !baseText.StartsWith('-');
                if (!digit && !minus) continue;
                // Keeps digits from landing in front of an existing minus.
                if (digit && at + sb.Length == 0 && baseText.StartsWith('-')) continue;
            }
            sb.Append(ch);
        }
        if (CharacterLimit > 0)
        {
            // Room is counted without the selected text, which is being replaced. With a limit of
            // 5 and "abc" left, "xyz" is cut to "xy".
            int room = Math.Max(0, CharacterLimit - baseText.Length);
            if (sb.Length > room) sb.Length = room;
            // The cut may split a surrogate pair; a lone first half is dropped.
            if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        }
        if (sb.Length == 0 && !HasSelection) return;
        _caret = _anchor = at + sb.Length;
        SetEdited(baseText.Insert(at, sb.ToString()));
    }

    /// <summary>
    /// Callers place the caret for the new value beforehand. Replacing a selection with identical
    /// text raises no OnValueChanged.
    /// </summary>
    private void SetEdited(string value)
    {
        TouchCaret();
        if (value == _text) { Refresh(); return; }
        _text = value;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private void TouchCaret() => CaretTime = GameObject?.Scene?.Engine.TotalTime ?? Engine.Current?.TotalTime ?? 0;

    /// <summary>Whether the caret shows at a time on the engine clock.</summary>
    public bool CaretVisibleAt(double totalTime)
    {
        if (!IsFocused) return false;
        double p = Math.Max(0.1, CaretBlinkSeconds);
        // Time within the current blink period, at least 0.1 s long. With 1 s the caret shows for
        // 0 to 0.5 and hides for the rest; a time before CaretTime counts as visible.
        double t = (totalTime - CaretTime) % p;
        return t < 0 || t < p / 2;
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }
}
