/*
 * Holds the text, caret and selection of a one-line entry and turns keyboard, pointer and
 * clipboard input into edits. Typing and paste pass Accepts, then Insert, Replace and SetRaw;
 * deletions reach SetRaw through Replace or RemoveRange, and text assigned from code takes its own
 * path through SetText. Both SetText and SetRaw store the text, call Refresh and then raise
 * onValueChanged. Focus belongs to EventSystem: OnFocus and OnBlur switch isFocused, and OnBlur
 * raises onEndEdit.
 */
namespace Mavo.Engine;

public enum ContentType { Standard, Password, IntegerNumber, DecimalNumber, EmailAddress }

/// <summary>
/// A one-line text entry: caret, selection, clipboard, password masking, a character limit and filter, value-changed,
/// end-of-edit and submit events. What it shows goes to its text component with rich text off, so typing can never restyle.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardTarget, IBeginDragHandler, IDragHandler
{
    private string _text = "";
    /// <summary>
    /// Where the selection starts, while _focus is the moving end that carries the caret; equal
    /// values mean no selection. Both stay within 0 and the text length. The anchor may lie after
    /// the focus, so edits take Min and Max first: in "hello", dragging back from 5 to 2 gives
    /// anchor 5, focus 2 and selects "llo".
    /// </summary>
    private int _anchor;
    private int _focus;

    /// <summary>The label that shows the typed (or masked) text.</summary>
    public Text? textComponent;

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? placeholder;

    /// <summary>
    /// A plain field, so changing it neither filters the present text again nor redraws the label;
    /// that waits for the next edit or assignment of text.
    /// </summary>
    public ContentType contentType = ContentType.Standard;

    /// <summary>Most characters the field holds; 0 = no limit.</summary>
    public int characterLimit;

    public char asteriskChar = '*';
    /// <summary>
    /// Blocks typing, deleting, cut and paste. Caret moves, selection, copy and assigning text from
    /// code still work.
    /// </summary>
    public bool readOnly;

    /// <summary>Selects everything when the field gets the keyboard.</summary>
    public bool onFocusSelectAll = true;

    public EngineEvent<string> onValueChanged { get; } = new();

    /// <summary>
    /// Raised by OnBlur whether or not the text changed.
    /// </summary>
    public EngineEvent<string> onEndEdit { get; } = new();

    /// <summary>Enter was pressed in the field: after its end of edit, so what was typed is taken first; then the form's <see cref="DefaultButton"/> is pressed.</summary>
    public EngineEvent<string> onSubmit { get; } = new();

    /// <summary>Characters the field takes besides its content type's rule; null takes every one.</summary>
    public Func<char, bool>? characterFilter;

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>
    /// Filters, cuts and redraws as the text setter does, but leaves onValueChanged silent.
    /// </summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Setting it moves both ends and so drops the selection; the two selection properties below
    /// move one end each.
    /// </summary>
    public int caretPosition
    {
        get => _focus;
        set => _anchor = _focus = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionFocusPosition
    {
        get => _focus;
        set => _focus = Math.Clamp(value, 0, _text.Length);
    }

    public bool hasSelection => _anchor != _focus;

    /// <summary>What the field draws: the text, or one mask character per character for passwords.</summary>
    public string displayText => contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;

    public void ActivateInputField() => EventSystem.SetFocus(this);

    /// <summary>
    /// Does nothing unless this field holds the keyboard, so it cannot take focus from another
    /// widget.
    /// </summary>
    public void DeactivateInputField()
    {
        if (ReferenceEquals(EventSystem.focused, this)) EventSystem.SetFocus(null);
    }

    private void SetText(string? value, bool notify)
    {
        value = Filter(value ?? "");
        // The limit comes after the filter, so refused characters do not use it up: with limit 3
        // and IntegerNumber, "1a2b34" becomes "1234" and then "123".
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        var changed = value != _text;
        _text = value;
        // Shorter text could leave the ends past its length, and slicing by them would then throw.
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        Refresh();
        if (changed && notify) onValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (textComponent != null)
        {
            textComponent.supportRichText = false;
            textComponent.text = displayText;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected override void Awake() => Refresh();

    public void OnPointerClick(PointerEventData e) { }

    /// <summary>
    /// The press count at which focus last arrived. OnPointerDown compares it so that the press
    /// that gave focus keeps the selection made by OnFocus instead of placing the caret.
    /// </summary>
    private int _focusPress = -1;

    /// <summary>A press on a field that already has the keyboard puts the caret at the nearest character boundary.</summary>
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!isFocused || _focusPress == EventSystem.pressCount) return;
        caretPosition = IndexAt(e.position.x);
    }

    /// <summary>Dragging across the text selects from where the press landed to the pointer.</summary>
    public void OnBeginDrag(PointerEventData e)
    {
        if (!isFocused) return;
        // The anchor comes from the press position because the pointer has already moved when a
        // drag begins; OnDrag then moves the focus end alone.
        _anchor = IndexAt(e.pressPosition.x);
        _focus = IndexAt(e.position.x);
    }

    public void OnDrag(PointerEventData e)
    {
        if (isFocused) _focus = IndexAt(e.position.x);
    }

    /// <summary>
    /// Distance from the left of the text component's rectangle to the boundary before character
    /// <paramref name="index"/> of <see cref="displayText"/>, following the text's alignment (for caret and selection).
    /// </summary>
    public float OffsetOf(int index)
    {
        // One mask character per real character keeps indices in the shown text equal to indices
        // in _text.
        var shown = displayText;
        index = Math.Clamp(index, 0, shown.Length);
        var size = textComponent?.fontSize ?? 24;
        var style = textComponent?.fontStyle ?? FontStyle.Normal;
        var m = TextMeasure.Current;
        var full = m.MeasureWidth(shown, size, style);
        var width = (textComponent?.transform ?? transform).screenRect.width;
        // Anchors run left, centre, right within each row, so the remainder by 3 is the column.
        // Text 80 wide in a rectangle of 200 starts at 0, 60 or 120.
        var column = (int)(textComponent?.alignment ?? TextAnchor.MiddleLeft) % 3;
        var start = column switch
        {
            1 => (width - full) / 2,
            2 => width - full,
            _ => 0f,
        };
        return start + m.MeasureWidth(shown[..index], size, style);
    }

    private int IndexAt(float x)
    {
        var left = (textComponent?.transform ?? transform).screenRect.x;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            var d = MathF.Abs(left + OffsetOf(i) - x);
            // On a tie the earlier boundary wins: with boundaries at 0, 10 and 20, x = 14 and x =
            // 15 both give index 1.
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = i;
        }
        return best;
    }

    public void OnFocus()
    {
        // A field that can't be used hands the keyboard back before isFocused is set, so OnBlur
        // would return early and raise no end of edit.
        if (!IsInteractable())
        {
            EventSystem.SetFocus(null);
            return;
        }
        isFocused = true;
        _focusPress = EventSystem.pressCount;
        if (onFocusSelectAll)
        {
            _anchor = 0;
            _focus = _text.Length;
        }
        else
        {
            _anchor = _focus = _text.Length;
        }
    }

    public void OnBlur()
    {
        if (!isFocused) return;
        isFocused = false;
        // Collapses the selection onto the caret before listeners run.
        _anchor = _focus;
        onEndEdit.Invoke(_text);
    }

    public void OnChar(char c)
    {
        if (readOnly || !Accepts(c, _text, Math.Min(_anchor, _focus))) return;
        Insert(c.ToString());
    }

    public void OnKey(KeyCode key, bool shift, bool control)
    {
        switch (key)
        {
            case KeyCode.Return or KeyCode.KeypadEnter:
                DeactivateInputField();
                onSubmit.Invoke(_text);
                DefaultButton.PressFor(this);
                return;
            // Leaves the typed text in place; it ends the edit without onSubmit.
            case KeyCode.Escape:
                DeactivateInputField();
                return;
            case KeyCode.Backspace when !readOnly:
                if (hasSelection) Replace("");
                else if (_focus > 0) RemoveRange(_focus - 1, _focus);
                return;
            case KeyCode.Delete when !readOnly:
                if (hasSelection) Replace("");
                else if (_focus < _text.Length) RemoveRange(_focus, _focus + 1);
                return;
            case KeyCode.LeftArrow:
                // Without shift, an arrow collapses a selection to its near edge: for 2 to 5, left
                // goes to 2 and right to 5. Otherwise the caret steps by one, and MoveCaret clamps
                // a step past either end.
                MoveCaret(hasSelection && !shift ? Math.Min(_anchor, _focus) : _focus - 1, shift);
                return;
            case KeyCode.RightArrow:
                MoveCaret(hasSelection && !shift ? Math.Max(_anchor, _focus) : _focus + 1, shift);
                return;
            case KeyCode.Home or KeyCode.UpArrow:
                MoveCaret(0, shift);
                return;
            case KeyCode.End or KeyCode.DownArrow:
                MoveCaret(_text.Length, shift);
                return;
        }
        if (!control) return;
        switch (key)
        {
            case KeyCode.A:
                _anchor = 0;
                _focus = _text.Length;
                break;
            case KeyCode.C:
                // A password is not copied or cut, since the clipboard would show what the mask
                // hides.
                if (hasSelection && contentType != ContentType.Password) Clipboard.Current.SetText(SelectedText());
                break;
            case KeyCode.X:
                if (hasSelection && contentType != ContentType.Password && !readOnly)
                {
                    Clipboard.Current.SetText(SelectedText());
                    Replace("");
                }
                break;
            case KeyCode.V when !readOnly:
                Paste(Clipboard.Current.GetText());
                break;
        }
    }

    private string SelectedText() => _text[Math.Min(_anchor, _focus)..Math.Max(_anchor, _focus)];

    /// <summary>
    /// Tests each character against the text as it would stand with the selection gone and the
    /// earlier kept characters in place. Pasting "2.5.7" after "1" in a DecimalNumber field drops
    /// the second point and gives "12.57". Line feeds become spaces first, as Accepts would refuse
    /// them and join the words.
    /// </summary>
    private void Paste(string pasted)
    {
        var start = Math.Min(_anchor, _focus);
        var kept = new System.Text.StringBuilder();
        var probe = _text.Remove(start, Math.Max(_anchor, _focus) - start);
        foreach (var c in pasted.Replace("\r", "").Replace('\n', ' '))
        {
            if (!Accepts(c, probe.Insert(start, kept.ToString()), start + kept.Length)) continue;
            kept.Append(c);
        }
        Insert(kept.ToString());
    }

    private void Insert(string s)
    {
        var start = Math.Min(_anchor, _focus);
        var end = Math.Max(_anchor, _focus);
        // Selected characters are about to go, so they count as room: limit 10, 10 characters and
        // 4 selected leave room for 4.
        var room = characterLimit > 0 ? characterLimit - (_text.Length - (end - start)) : int.MaxValue;
        if (room <= 0) return;
        if (s.Length > room) s = s[..room];
        if (s.Length == 0 && start == end) return;
        Replace(s);
    }

    private void Replace(string s)
    {
        var start = Math.Min(_anchor, _focus);
        var end = Math.Max(_anchor, _focus);
        var next = _text[..start] + s + _text[end..];
        // The caret is set before SetRaw because that raises onValueChanged; a listener sees the
        // new position, and one it sets itself is not overwritten.
        _anchor = _focus = start + s.Length;
        SetRaw(next);
    }

    /// <summary>
    /// Ignores the selection; callers pass a range inside the text.
    /// </summary>
    private void RemoveRange(int start, int end)
    {
        var next = _text[..start] + _text[end..];
        _anchor = _focus = start;
        SetRaw(next);
    }

    /// <summary>
    /// Applies no filter or limit, so callers must have done so. Equal text raises no event.
    /// </summary>
    private void SetRaw(string next)
    {
        if (next == _text) return;
        _text = next;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    private void MoveCaret(int position, bool extend)
    {
        _focus = Math.Clamp(position, 0, _text.Length);
        if (!extend) _anchor = _focus;
    }

    /// <summary>
    /// Each character is judged against those already kept, so "-1-2" in an IntegerNumber field
    /// becomes "-12".
    /// </summary>
    private string Filter(string value)
    {
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
            if (Accepts(c, sb.ToString(), sb.Length)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>
    /// Judges one character for position at in current, the text without it. Control characters are
    /// refused before characterFilter is asked. A number need not be complete: a lone "-" passes,
    /// so code reading the text must expect it.
    /// </summary>
    private bool Accepts(char c, string current, int at)
    {
        if (c < ' ' || c == '\u007f') return false;
        if (characterFilter != null && !characterFilter(c)) return false;
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-' && at == 0 && !current.Contains('-'),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '-' && at == 0 && !current.Contains('-') || c == '.' && !current.Contains('.'),
            ContentType.EmailAddress => c != ' ',
            _ => true,
        };
    }

    /// <summary>
    /// A disabled field gives up the keyboard, so keys stop reaching it.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // EventSystem has not given the clone the keyboard, so it must not count as focused.
        isFocused = false;
    }
}
