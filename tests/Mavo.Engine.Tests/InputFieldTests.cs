/*
 * Drives text fields the way a user would, with clicks, keys, typed characters and the clipboard,
 * and checks text, caret, selection, focus and events. Field builds a field under a shared Form
 * object and hooks its events to the _changes and _ends lists. TypeInto then clicks it for focus,
 * types, and can finish with Enter. Input passes through the pointer helper or is fed straight to
 * Input, in which case the test must run a frame before it looks at the result.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class InputFieldTests
{
    private readonly HeadlessHost _host = new();
    private readonly Pointer _run;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public InputFieldTests() => _run = new Pointer(_host);

    /// <summary>
    /// Focus comes from a real click, so a field that can't be clicked or isn't interactable
    /// receives none of the text.
    /// </summary>
    private void TypeInto(InputField f, string text, bool submit = false)
    {
        _run.Click(f.gameObject);
        _run.Type(text);
        if (submit) _run.Press(KeyCode.Return);
    }

    private InputField Field(string name, float top, ContentType type = ContentType.Standard, int limit = 0)
    {
        // A second field joins the same Form, which lets Tab move between the two and lets tests
        // find either by path.
        var root = GameObject.Find("Form") ?? new GameObject("Form");
        root.transform.Stretch();
        var go = new GameObject(name, root);
        go.transform.PlaceTopLeft(100, top, 400, 50);
        var bg = go.AddComponent<Image>();
        var label = new GameObject("Text", go);
        label.transform.Stretch();
        var text = label.AddComponent<Text>();
        // The label is stretched over the whole field, so it is taken out of hit testing and the
        // click lands on the background image.
        text.raycastTarget = false;
        var field = go.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.contentType = type;
        field.characterLimit = limit;
        // Fields built in one test share these lists, and an entry does not say which field it
        // came from.
        field.onValueChanged.AddListener(_changes.Add);
        field.onEndEdit.AddListener(_ends.Add);
        return field;
    }

    [Fact]
    public void Typing_Latin1_text_then_enter_fires_value_changes_and_one_end_of_edit()
    {
        var f = Field("Name", 100);
        TypeInto(GameObject.Find("Form/Name")!.GetComponent<InputField>()!, "Conceição é", submit: true);
        Assert.Equal("Conceição é", f.text);
        // One change for each of the 11 characters, the space included; Enter adds none.
        Assert.Equal(11, _changes.Count);
        Assert.Equal(new[] { "Conceição é" }, _ends);
        Assert.False(f.isFocused);
    }

    [Fact]
    public void Enter_submits_after_the_end_of_edit_and_escape_does_not()
    {
        var f = Field("Name", 100);
        var order = new List<string>();
        f.onEndEdit.AddListener(t => order.Add("end " + t));
        f.onSubmit.AddListener(t => order.Add("submit " + t));
        TypeInto(f, "ana", submit: true);
        // The click selects the whole of "ana", so "b" replaces it and the last entry reads "end
        // b", not "end anab".
        TypeInto(f, "b");
        _run.Press(KeyCode.Escape);
        Assert.Equal(["end ana", "submit ana", "end b"], order);
    }

    [Fact]
    public void A_character_filter_refuses_typed_and_pasted_characters()
    {
        var f = Field("Name", 100);
        // Typing leaves "ab" with the caret at its end, and the paste then adds "cd" because the
        // filter drops both of its spaces.
        f.characterFilter = c => c != ' ';
        TypeInto(f, "a b");
        Clipboard.Current.SetText(" c d");
        _run.Press(KeyCode.V, control: true);
        Assert.Equal("abcd", f.text);
    }

    [Fact]
    public void Caret_keys_backspace_and_delete_edit_where_the_caret_is()
    {
        var f = Field("Name", 100);
        TypeInto(GameObject.Find("Form/Name")!.GetComponent<InputField>()!, "abcdef");
        // Home and Right put the caret at 1, so Delete takes the "b" after it.
        _run.Press(KeyCode.Home).Press(KeyCode.RightArrow).Press(KeyCode.Delete);
        Assert.Equal("acdef", f.text);
        // Backspace at the end takes "f"; Left then moves the caret from 4 to 3, and the second
        // Backspace takes "d" and leaves the caret at 2.
        _run.Press(KeyCode.End).Press(KeyCode.Backspace).Press(KeyCode.LeftArrow).Press(KeyCode.Backspace);
        Assert.Equal("ace", f.text);
        Assert.Equal(2, f.caretPosition);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        var f = Field("Name", 100);
        TypeInto(GameObject.Find("Form/Name")!.GetComponent<InputField>()!, "hello world");
        _run.Press(KeyCode.End);
        // Five steps left from the end select "world", which the typed character then replaces.
        for (var i = 0; i < 5; i++) _run.Press(KeyCode.LeftArrow, shift: true);
        Assert.True(f.hasSelection);
        Input.FeedChar('X');
        _host.Frame();
        Assert.Equal("hello X", f.text);
    }

    [Fact]
    public void Copy_and_paste_go_through_the_clipboard_and_respect_the_limit()
    {
        var f = Field("Code", 100, limit: 6);
        TypeInto(GameObject.Find("Form/Code")!.GetComponent<InputField>()!, "abc");
        _run.Press(KeyCode.A, control: true).Press(KeyCode.C, control: true);
        Assert.Equal("abc", Clipboard.Current.GetText());
        // End drops the selection made by Ctrl+A; otherwise the paste would replace "abc" instead
        // of adding to it.
        _run.Press(KeyCode.End);
        // Three characters of the limit of 6 are in use, so just "123" of this fits.
        Clipboard.Current.SetText("12345\n6789");
        _run.Press(KeyCode.V, control: true);
        Assert.Equal("abc123", f.text);
    }

    [Fact]
    public void A_password_is_masked_on_screen_and_cannot_be_copied_out()
    {
        var f = Field("Pass", 100, ContentType.Password);
        // A known value in the clipboard shows that neither copy nor cut wrote to it. Cut must
        // also leave the text alone, since the field still holds it afterwards.
        Clipboard.Current.SetText("before");
        TypeInto(GameObject.Find("Form/Pass")!.GetComponent<InputField>()!, "s3cret");
        _run.Press(KeyCode.A, control: true).Press(KeyCode.C, control: true).Press(KeyCode.X, control: true);
        Assert.Equal("s3cret", f.text);
        Assert.Equal("******", f.textComponent!.text);
        Assert.Equal("before", Clipboard.Current.GetText());
    }

    /// <summary>
    /// The integer case keeps a minus at the front and drops the later one; the decimal case keeps
    /// the first point and drops the second. Standard text keeps its angle brackets.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(ContentType.DecimalNumber, "1.2.5x", "1.25")]
    [InlineData(ContentType.EmailAddress, "a b@c.d", "ab@c.d")]
    [InlineData(ContentType.Standard, "<color=red>x", "<color=red>x")]
    public void Content_types_keep_only_the_characters_they_allow(ContentType type, string typed, string kept)
    {
        var f = Field("F", 100, type);
        TypeInto(GameObject.Find("Form/F")!.GetComponent<InputField>()!, typed);
        Assert.Equal(kept, f.text);
        // With rich text off, a typed tag is shown as characters and does not style the field.
        Assert.False(f.textComponent!.supportRichText);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_ending_the_edit_of_the_first()
    {
        var first = Field("First", 100);
        var second = Field("Second", 200);
        TypeInto(GameObject.Find("Form/First")!.GetComponent<InputField>()!, "one");
        _run.Press(KeyCode.Tab);
        Assert.Same(second, EventSystem.focused);
        Assert.Equal(new[] { "one" }, _ends);
        // This character is fed without another click, so it reaches the second field only if Tab
        // really moved the focus.
        Input.FeedChar('2');
        _host.Frame();
        Assert.Equal(("one", "2"), (first.text, second.text));
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_a_non_interactable_field_takes_no_keyboard()
    {
        var f = Field("Name", 100);
        var locked = Field("Locked", 200);
        locked.interactable = false;
        TypeInto(GameObject.Find("Form/Name")!.GetComponent<InputField>()!, "x");
        // The fields start at x = 100, so a press at x = 5 lands outside both and clears the
        // focus.
        Input.FeedPointerDown(new Vector2(5, 5));
        Input.FeedPointerUp(new Vector2(5, 5));
        _host.Frame();
        Assert.Equal(new[] { "x" }, _ends);
        Assert.Null(EventSystem.focused);
        // The locked field refuses focus on the click, so "y" has nowhere to go.
        TypeInto(locked, "y");
        Assert.Null(EventSystem.focused);
        Assert.Equal(("x", ""), (f.text, locked.text));
    }

    [Fact]
    public void The_first_click_selects_everything_and_a_second_places_the_caret_where_it_lands()
    {
        var f = Field("Name", 100);
        f.text = "abcdef";
        _run.Click(f.gameObject);
        Assert.Equal((0, 6), (f.selectionAnchorPosition, f.selectionFocusPosition));
        var rect = f.textComponent!.transform.screenRect;
        // One unit past the start of the third character is nearest to position 2, so X goes in
        // between "b" and "c".
        _run.ClickAt(new Vector2(rect.x + f.OffsetOf(2) + 1, rect.center.y));
        Assert.False(f.hasSelection);
        Assert.Equal(2, f.caretPosition);
        _run.Type("X");
        Assert.Equal("abXcdef", f.text);
    }

    [Fact]
    public void Dragging_across_the_text_selects_it_for_copying()
    {
        var f = Field("Name", 100);
        f.text = "abcdef";
        _run.Click(f.gameObject);
        var rect = f.textComponent!.transform.screenRect;
        var y = rect.center.y;
        // The drag starts just inside "b" and covers the width of three characters, ending just
        // past the start of "e", which gives positions 1 to 4.
        _run.Drag(new Vector2(rect.x + f.OffsetOf(1) + 1, y), new Vector2(f.OffsetOf(4) - f.OffsetOf(1), 0));
        _run.Press(KeyCode.C, control: true);
        Assert.Equal("bcd", Clipboard.Current.GetText());
    }

    [Fact]
    public void Clicking_a_button_while_typing_ends_the_edit_before_the_click_runs()
    {
        var f = Field("Email", 100);
        var go = new GameObject("Send", GameObject.Find("Form"));
        go.transform.PlaceTopLeft(100, 300, 100, 40);
        go.AddComponent<Image>();
        // The click writes to the same list as the end of edit, so the list shows which of them
        // ran first.
        go.AddComponent<Button>().onClick.AddListener(() => _ends.Add("click saw " + f.text));
        TypeInto(f, "ana@example.com");
        _run.Click(go);
        Assert.Equal(new[] { "ana@example.com", "click saw ana@example.com" }, _ends);
    }

    [Fact]
    public void Escape_while_typing_leaves_the_field_without_quitting_and_a_second_escape_quits()
    {
        new GameObject("Quit").AddComponent<QuitOnEscape>();
        var f = Field("Name", 100);
        TypeInto(f, "abc");
        // The field uses up this Escape to end its edit, and QuitOnEscape must not act on it; with
        // no field focused the next one reaches it.
        _run.Press(KeyCode.Escape);
        Assert.False(f.isFocused);
        Assert.False(Application.quitRequested);
        _run.Press(KeyCode.Escape);
        Assert.True(Application.quitRequested);
    }
}
