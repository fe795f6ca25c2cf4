using Mavo.Engine.Raylib.Window;

namespace Mavo.Engine.Raylib.Devices;

/// <summary>What the window's devices said during one frame, in window pixels.</summary>
public sealed class RawInputFrame
{
    public Vector2 Pointer { get; set; }
    public bool PrimaryDown { get; set; }

    /// <summary>Whole clicks (press and release) that happened since the last frame without showing in <see cref="PrimaryDown"/>.</summary>
    public int LostClicks { get; set; }
    public float Wheel { get; set; }
    public List<int> Typed { get; } = new();

    /// <summary>Keys down when the frame's input was read.</summary>
    public HashSet<KeyCode> KeysDown { get; } = new();

    /// <summary>Keys that went down since the last frame, even if already let go again (a quick tap).</summary>
    public HashSet<KeyCode> KeysPressed { get; } = new();

    public float FrameSeconds { get; set; }

    public void Clear()
    {
        Wheel = 0;
        LostClicks = 0;
        Typed.Clear();
        KeysDown.Clear();
        KeysPressed.Clear();
    }
}

/// <summary>
/// Turns one frame of raw device state into the engine's input events: the pointer in reference
/// units (through the letterbox), presses and releases (clicks that fell between two frames first),
/// wheel steps, typed Latin-1 characters, and keys, with editing keys repeating while held. Modifiers go down before the keys they modify and
/// come up after them, so a quick ctrl+V inside one frame still pastes.
/// </summary>
public sealed class InputTranslator
{
    static readonly KeyCode[] Modifiers = [KeyCode.LeftShift, KeyCode.RightShift, KeyCode.LeftControl, KeyCode.RightControl];

    static readonly KeyCode[] Repeating =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    static readonly KeyCode[] Single =
        [KeyCode.Escape, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Tab, KeyCode.Home, KeyCode.End,
         KeyCode.A, KeyCode.C, KeyCode.L, KeyCode.V, KeyCode.X, KeyCode.Space];

    static readonly KeyCode[] Released = [.. Repeating, .. Single, .. Modifiers];

    readonly Dictionary<KeyCode, KeyRepeat> repeats = Repeating.ToDictionary(k => k, _ => new KeyRepeat());
    readonly HashSet<KeyCode> held = new();
    Vector2? lastPointer;
    bool primaryDown;

    /// <summary>Every key the translator listens to, for the device reader.</summary>
    public static IEnumerable<KeyCode> Keys => Modifiers.Concat(Repeating).Concat(Single);

    public void Feed(RawInputFrame raw, Letterbox box)
    {
        var pointer = box.ToReference(raw.Pointer);
        if (lastPointer != pointer)
        {
            Input.FeedPointerMove(pointer);
            lastPointer = pointer;
        }
        for (var i = 0; i < raw.LostClicks && !primaryDown; i++)
        {
            Input.FeedPointerDown(pointer);
            Input.FeedPointerUp(pointer);
        }
        if (raw.PrimaryDown != primaryDown)
        {
            primaryDown = raw.PrimaryDown;
            if (primaryDown) Input.FeedPointerDown(pointer);
            else Input.FeedPointerUp(pointer);
        }
        if (raw.Wheel != 0)
            Input.FeedWheel(raw.Wheel);

        foreach (var key in Modifiers)
            Press(key, raw);
        foreach (var key in Repeating)
        {
            var repeat = repeats[key];
            if (raw.KeysPressed.Contains(key)) repeat.Step(false, 0);
            var presses = repeat.Step(raw.KeysDown.Contains(key) || raw.KeysPressed.Contains(key), raw.FrameSeconds);
            for (var i = 0; i < presses; i++)
                Input.FeedKeyDown(key);
            if (presses > 0) held.Add(key);
            if (!raw.KeysDown.Contains(key)) repeat.Step(false, 0);
        }
        foreach (var key in Single)
            Press(key, raw);

        foreach (var codepoint in raw.Typed)
            if (codepoint is >= 32 and <= 255 and not 127)
                Input.FeedChar((char)codepoint);

        foreach (var key in Released)
            if (!raw.KeysDown.Contains(key) && held.Remove(key))
                Input.FeedKeyUp(key);
    }

    void Press(KeyCode key, RawInputFrame raw)
    {
        var tapped = raw.KeysPressed.Contains(key);
        if (tapped && held.Contains(key))
            Input.FeedKeyUp(key);
        if (tapped || raw.KeysDown.Contains(key) && !held.Contains(key))
        {
            held.Add(key);
            Input.FeedKeyDown(key);
        }
    }
}
