/*
 * Checks what the Escape and Enter keys do on screens built from game objects under a headless
 * host. Each test builds a screen with the helpers, runs a frame, sends clicks and keys through
 * the pointer, and then checks the paths in _pressed, the panels still shown or the quit request.
 * Escape is expected to go to a focused field or an open list first, then to the topmost usable
 * back button, and to quit only when nothing takes or blocks it. Enter is expected to press the
 * default button that belongs to the field.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class BackAndDefaultButtonTests
{
    private readonly HeadlessHost _host = new();
    private readonly Pointer _run;
    private readonly List<string> _pressed = new();

    public BackAndDefaultButtonTests() => _run = new Pointer(_host);

    private GameObject Screen()
    {
        var root = new GameObject("Screen");
        root.transform.Stretch();
        root.AddComponent<Image>();
        return root;
    }

    /// <summary>A full-screen dimmed dialog, as the game's: it keeps clicks off what lies under it.</summary>
    private static GameObject Dialog(GameObject parent, string name)
    {
        var overlay = new GameObject(name, parent);
        overlay.transform.Stretch();
        overlay.AddComponent<Image>();
        return overlay;
    }

    /// <summary>
    /// Each press adds the button's full path to _pressed, such as Screen/Second/Cancel, so a test
    /// sees which buttons were pressed and in what order. With back it answers Escape, with submits
    /// it answers Enter in a field.
    /// </summary>
    private Button Button(GameObject parent, string name, float x, float y, bool back = false, bool submits = false)
    {
        var go = new GameObject(name, parent);
        go.transform.PlaceTopLeft(x, y, 120, 40);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(() => _pressed.Add(go.path));
        if (back) go.AddComponent<BackButton>();
        if (submits) go.AddComponent<DefaultButton>();
        return button;
    }

    private static InputField Field(GameObject parent, string name, float y)
    {
        var go = new GameObject(name, parent);
        go.transform.PlaceTopLeft(400, y, 300, 40);
        go.AddComponent<Image>();
        var label = new GameObject("Text", go);
        label.transform.Stretch();
        // The label fills the field, so it must not take the click meant for the field itself.
        label.AddComponent<Text>().raycastTarget = false;
        var field = go.AddComponent<InputField>();
        field.textComponent = label.GetComponent<Text>();
        return field;
    }

    private void Escape() => _run.Press(KeyCode.Escape);

    [Fact]
    public void Escape_presses_the_topmost_panels_back_button_one_panel_a_press_then_the_screens_own()
    {
        var root = Screen();
        Button(root, "Back", 1100, 20, back: true);
        // A drawer beside the screen's controls, covering none of them: drawn later, it is still on top.
        var first = new GameObject("First", root);
        first.transform.PlaceTopLeft(0, 500, 300, 200);
        first.AddComponent<Image>();
        Button(first, "Close", 100, 100, back: true).onClick.AddListener(() => first.SetActive(false));
        var second = Dialog(root, "Second");
        Button(second, "Cancel", 700, 600, back: true).onClick.AddListener(() => second.SetActive(false));
        _host.Frame();

        // Second is drawn last, so it takes the first press and its listener hides it; the next
        // press finds Close in First, and the third the screen's own Back.
        Escape();
        Assert.Equal(["Screen/Second/Cancel"], _pressed);
        Assert.True(first.activeSelf);
        Escape();
        Escape();
        Assert.Equal(["Screen/Second/Cancel", "Screen/First/Close", "Screen/Back"], _pressed);
    }

    [Fact]
    public void Back_buttons_that_are_hidden_off_covered_or_off_the_screen_are_not_pressed()
    {
        var root = Screen();
        Button(root, "Back", 1100, 20, back: true);
        var closed = Dialog(root, "Closed");
        Button(closed, "Close", 100, 600, back: true);
        closed.SetActive(false);
        var unmarked = Button(root, "Unmarked", 300, 20);
        var greyed = Button(root, "Greyed", 500, 20, back: true);
        greyed.interactable = false;
        var locked = new GameObject("Locked", root);
        locked.transform.Stretch();
        locked.AddComponent<CanvasGroup>().interactable = false;
        Button(locked, "Cancel", 700, 20, back: true);
        Button(root, "Away", 1300, 20, back: true);
        _host.Frame();

        // Back alone qualifies: Close is in a hidden dialog, Unmarked has no BackButton, Greyed is
        // off itself, Cancel is off through its CanvasGroup, and Away lies off the screen at x
        // 1300.
        Escape();
        Assert.Equal(["Screen/Back"], _pressed);

        // A dialog with no way back of its own keeps the screen's back button under it from being pressed.
        Dialog(root, "Notice");
        Escape();
        // Still the one entry from the first press.
        Assert.Equal(["Screen/Back"], _pressed);
        Assert.NotNull(unmarked);
    }

    [Fact]
    public void A_passing_note_over_a_panels_back_button_does_not_keep_Escape_from_it()
    {
        var root = Screen();
        var dialog = Dialog(root, "Profile");
        Button(dialog, "Done", 900, 606, back: true).onClick.AddListener(() => dialog.SetActive(false));
        var tray = new GameObject("Tray");
        tray.transform.Stretch();
        var toast = new GameObject("Toast", tray);
        // Covers Done whole: the toast spans x 880 to 1260 and y 590 to 666, the button x 900 to
        // 1020 and y 606 to 646.
        toast.transform.PlaceTopLeft(880, 590, 380, 76);
        toast.AddComponent<Image>();
        var note = toast.AddComponent<PassingNote>();
        _host.Frame();

        // With PassingNote off, the toast blocks Escape like any other cover, which proves that it
        // really lies over the button. Once the component is on, Escape reaches Done through the
        // same toast.
        note.enabled = false;
        Escape();
        Assert.True(dialog.activeSelf);
        note.enabled = true;
        Escape();
        Assert.False(dialog.activeSelf);
    }

    [Fact]
    public void Escape_while_typing_only_leaves_the_field_and_the_next_one_closes_the_panel()
    {
        var root = Screen();
        var dialog = Dialog(root, "Form");
        Button(dialog, "Cancel", 100, 600, back: true).onClick.AddListener(() => dialog.SetActive(false));
        var field = Field(dialog, "Name", 100);
        _host.Frame();
        // The click gives the field the focus; without it the first Escape would go to Cancel.
        _run.Click(field.gameObject).Type("ana");

        Escape();
        Assert.False(field.isFocused);
        Assert.Empty(_pressed);
        Assert.True(dialog.activeSelf);
        Escape();
        Assert.False(dialog.activeSelf);
    }

    [Fact]
    public void A_back_button_that_takes_Escape_keeps_it_from_quitting_and_with_none_the_app_quits()
    {
        var root = Screen();
        root.AddComponent<QuitOnEscape>();
        var dialog = Dialog(root, "Profile");
        Button(dialog, "Done", 100, 600, back: true).onClick.AddListener(() => dialog.SetActive(false));
        _host.Frame();

        // One press does one thing: the first closes the dialog through Done and leaves
        // quitRequested false, the second finds no back button and quits.
        Escape();
        Assert.False(dialog.activeSelf);
        Assert.False(Application.quitRequested);
        Escape();
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void Quitting_waits_while_a_dialog_without_a_way_back_lies_over_the_screen()
    {
        var root = Screen();
        var menu = new GameObject("Menu", root);
        menu.transform.PlaceTopLeft(0, 0, 420, 720);
        menu.AddComponent<Image>();
        // QuitOnEscape sits on the menu here, not on the root, and there is no back button, so
        // what holds the quit back is Reward lying over the menu.
        menu.AddComponent<QuitOnEscape>();
        var reward = Dialog(root, "Reward");
        _host.Frame();

        Escape();
        Assert.False(Application.quitRequested);
        reward.SetActive(false);
        Escape();
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void Escape_closes_an_open_drop_down_list_before_anything_under_it()
    {
        var root = Screen();
        root.AddComponent<QuitOnEscape>();
        Button(root, "Back", 1100, 20, back: true);
        var go = new GameObject("Language", root);
        go.transform.PlaceTopLeft(200, 180, 200, 40);
        go.AddComponent<Image>();
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.AddOptions(["English", "Português"]);
        _host.Frame();
        _run.Click(go);
        // Checked before the key, since a list that never opened would also pass the check after
        // it.
        Assert.True(dropdown.IsExpanded);

        // Three things could take this key: the open list, Back and QuitOnEscape. The empty
        // _pressed and the false quitRequested show that the list took it alone.
        Escape();
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(_pressed);
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void Enter_in_a_field_presses_its_forms_button_but_not_while_it_is_off()
    {
        var root = Screen();
        var form = Dialog(root, "SignIn");
        var email = Field(form, "Email", 100);
        var password = Field(form, "Password", 160);
        var submit = Button(form, "Submit", 400, 240, submits: true);
        var other = Dialog(root, "Other");
        // Send is a default button too, at the same place but in a hidden dialog, so Enter must
        // not reach it.
        other.SetActive(false);
        Button(other, "Send", 400, 240, submits: true);
        var seen = "";
        // Reads both fields at the moment of the press, so "ana/pw" shows that the typed text was
        // in place before the button acted.
        submit.onClick.AddListener(() => seen = email.text + "/" + password.text);
        _host.Frame();

        _run.Click(email.gameObject).Type("ana");
        _run.Click(password.gameObject).Type("pw").Press(KeyCode.Return);
        Assert.Equal(["Screen/SignIn/Submit"], _pressed);
        Assert.Equal("ana/pw", seen);

        submit.interactable = false;
        // Tries the keypad's Enter as well; the single entry is the press made before the button
        // was turned off.
        _run.Click(email.gameObject).Type("x").Press(KeyCode.KeypadEnter);
        Assert.Single(_pressed);
    }

    [Fact]
    public void A_panel_with_two_actions_sends_each_field_to_its_own_button()
    {
        var root = Screen();
        var phone = Dialog(root, "Phone");
        var number = Field(phone, "Number", 100);
        var code = Field(phone, "Code", 200);
        // Each default button names the fields it answers for, since with two of them in one panel
        // the panel alone does not tell which one Enter means.
        Button(phone, "Send", 720, 100, submits: true).GetComponent<DefaultButton>()!.fields = [number];
        Button(phone, "Verify", 720, 200, submits: true).GetComponent<DefaultButton>()!.fields = [code];
        _host.Frame();

        // The second field goes first, against the order in which the buttons were built, so a
        // choice by build order would fail the comparison.
        _run.Click(code.gameObject).Type("123456").Press(KeyCode.Return);
        _run.Click(number.gameObject).Type("5511").Press(KeyCode.Return);
        Assert.Equal(["Screen/Phone/Verify", "Screen/Phone/Send"], _pressed);
    }
}
