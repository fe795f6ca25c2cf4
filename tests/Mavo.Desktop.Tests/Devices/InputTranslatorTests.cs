/*
 * Drives raw window input through the translator into a headless engine and checks what a real
 * field and button make of it. BuildScene creates the widgets, then each Step describes one frame
 * of raw input, feeds it to the translator and runs an engine frame. Click is built from two such
 * steps, and most tests use it first to focus the field. The assertions read the results from the
 * widgets: text, focus, clicks and end-of-edit events.
 */
using Mavo.Engine;
using Mavo.Engine.Raylib.Devices;
using Mavo.Engine.Raylib.Window;
using Xunit;

namespace Mavo.Desktop.Tests.Devices;

/// <summary>
/// xUnit constructs the class anew for each test, so held keys and repeat timing in the translator
/// do not carry over from one test to the next.
/// </summary>
public class InputTranslatorTests
{
    // A wide window: the 1280×720 canvas sits between two 640-pixel bars.
    static readonly Letterbox Wide = Letterbox.Fit(2560, 720);

    readonly HeadlessHost host = new();
    readonly InputTranslator translator = new();
    readonly RawInputFrame raw = new() { FrameSeconds = HeadlessHost.DefaultFrameSeconds };

    (InputField field, Button button, List<string> clicks) BuildScene()
    {
        var root = new GameObject("Root");
        root.transform.Stretch();

        var fieldObject = new GameObject("Field", root);
        fieldObject.transform.PlaceTopLeft(100, 100, 400, 50);
        fieldObject.AddComponent<Image>();
        var field = fieldObject.AddComponent<InputField>();
        var label = new GameObject("Text", fieldObject);
        label.transform.Stretch();
        field.textComponent = label.AddComponent<Text>();

        var buttonObject = new GameObject("Button", root);
        buttonObject.transform.PlaceTopLeft(100, 300, 200, 60);
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        var clicks = new List<string>();
        // Listeners append to a list rather than set a flag, so a test can tell one click from
        // two.
        button.onClick.AddListener(() => clicks.Add("click"));

        host.Frame();
        return (field, button, clicks);
    }

    void Step(Action<RawInputFrame> set)
    {
        // The frame object is reused, so a key stays down only if each step adds it again; an
        // empty step releases everything. FrameSeconds has to survive the clear, because the
        // backspace test sets it beforehand.
        raw.Clear();
        set(raw);
        // Feeding comes before the engine frame so that the widgets handle this step's input
        // within the same step.
        translator.Feed(raw, Wide);
        host.Frame();
    }

    void Click(float referenceX, float referenceY)
    {
        // At this window size the scale is 1, so canvas x 150 becomes window x 790 and y is
        // unchanged.
        var window = Wide.ToWindow(new Vector2(referenceX, referenceY));
        Step(r => { r.Pointer = window; r.PrimaryDown = true; });
        // The release needs its own frame, since the translator sees only the button's state per
        // frame.
        Step(r => { r.Pointer = window; r.PrimaryDown = false; });
    }

    [Fact]
    public void A_press_and_release_in_the_window_clicks_the_widget_under_it_on_the_canvas()
    {
        var (_, _, clicks) = BuildScene();

        Click(150, 320);
        Assert.Single(clicks);

        // The same spot of the window without the bar's offset is left of the canvas: nothing there.
        Step(r => { r.Pointer = new Vector2(150, 320); r.PrimaryDown = true; });
        Step(r => { r.Pointer = new Vector2(150, 320); r.PrimaryDown = false; });
        // Still one entry: window x 150 maps to canvas x -490, so the second press added nothing.
        Assert.Single(clicks);
    }

    [Fact]
    public void Typed_latin1_letters_reach_the_focused_field_and_other_codepoints_do_not()
    {
        var (field, _, _) = BuildScene();
        Click(200, 120);
        Assert.True(field.isFocused);

        Step(r => r.Typed.AddRange("Conceição é".Select(c => (int)c)));
        // The dash 0x2014 lies above Latin-1 and 127 is the delete control code; only ã gets
        // through.
        Step(r => r.Typed.AddRange(new[] { 0x2014, 127, 'ã' }));

        Assert.Equal("Conceição éã", field.text);
    }

    [Fact]
    public void Every_typed_character_reaches_the_field_in_order_however_the_frames_cut_them()
    {
        var (field, _, _) = BuildScene();
        Click(200, 120);

        // Fast typing: several letters in one frame, the same letter ending one frame and starting the next.
        foreach (var frame in new[] { "aab", "b", "b", "", "ccdd", "d", "eeee" })
            Step(r => r.Typed.AddRange(frame.Select(c => (int)c)));

        Assert.Equal("aabbbccdddeeee", field.text);
    }

    [Fact]
    public void A_held_backspace_keeps_deleting_after_the_repeat_delay()
    {
        var (field, _, _) = BuildScene();
        Click(200, 120);
        Step(r => r.Typed.AddRange("abcdefghij".Select(c => (int)c)));

        // Down for the first press, then held past the delay (one repeat) and three intervals (three more).
        Step(r => r.KeysDown.Add(KeyCode.Backspace));
        // The extra millisecond keeps float rounding from losing the last repeat.
        var held = KeyRepeat.Delay + 3 * KeyRepeat.Interval + 0.001f;
        raw.FrameSeconds = held;
        Step(r => r.KeysDown.Add(KeyCode.Backspace));
        raw.FrameSeconds = HeadlessHost.DefaultFrameSeconds;
        Step(_ => { });

        // Ten letters less five deletions: one press, one repeat at the delay and three at the
        // intervals.
        Assert.Equal("abcde", field.text);
    }

    [Fact]
    public void Control_and_v_paste_from_the_clipboard()
    {
        var (field, _, _) = BuildScene();
        Click(200, 120);
        Clipboard.Current.SetText("João");

        Step(r => r.KeysDown.Add(KeyCode.LeftControl));
        Step(r => { r.KeysDown.Add(KeyCode.LeftControl); r.KeysDown.Add(KeyCode.V); });
        Step(_ => { });

        Assert.Equal("João", field.text);
    }

    [Fact]
    public void Keys_tapped_and_let_go_between_two_frames_still_count()
    {
        var (field, _, _) = BuildScene();
        Click(200, 120);
        Clipboard.Current.SetText("ção");
        Step(r => r.Typed.AddRange("abc".Select(c => (int)c)));

        // KeysPressed without KeysDown describes a key that is already up again when the frame is
        // read.
        Step(r => r.KeysPressed.Add(KeyCode.Backspace));
        Step(r => { r.KeysPressed.Add(KeyCode.LeftControl); r.KeysPressed.Add(KeyCode.V); });
        Step(_ => { });
        Assert.Equal("abção", field.text);

        // Control came up with the tap: a later V alone is no paste.
        Step(r => r.KeysPressed.Add(KeyCode.V));
        Assert.Equal("abção", field.text);
    }

    [Fact]
    public void Tab_moves_the_keyboard_to_the_next_field_and_return_ends_editing()
    {
        var (field, _, _) = BuildScene();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        // Nothing was clicked, so focus can only come from Tab.
        Step(r => r.KeysDown.Add(KeyCode.Tab));
        Assert.True(field.isFocused);
        Step(r => r.Typed.Add('x'));
        Step(r => r.KeysDown.Add(KeyCode.Return));

        Assert.False(field.isFocused);
        Assert.Equal(["x"], ended);
    }
}
