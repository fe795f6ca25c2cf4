using Mavo.Engine.Raylib.Window;

namespace Mavo.Engine.Raylib.Devices;

/// <summary>What the window's devices said during one frame, in window pixels.</summary>
public sealed class RawInputFrame
{
    public Vector2 Pointer { get; set; }
    public bool PrimaryDown { get; set; }
    public float Wheel { get; set; }
    public List<int> Typed { get; } = new();
    public HashSet<KeyCode> KeysDown { get; } = new();
    public float FrameSeconds { get; set; }

    public void Clear()
    {
        Wheel = 0;
        Typed.Clear();
        KeysDown.Clear();
    }
}

/// <summary>
/// Turns one frame of raw device state into the engine's input events: the pointer in reference
/// units (through the letterbox), presses and releases, wheel steps, typed Latin-1 characters, and
/// keys, with editing keys repeating while held.
/// </summary>
public sealed class InputTranslator
{
    static readonly KeyCode[] Modifiers = [KeyCode.LeftShift, KeyCode.RightShift, KeyCode.LeftControl, KeyCode.RightControl];

    static readonly KeyCode[] Repeating =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    static readonly KeyCode[] Single =
        [KeyCode.Escape, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Tab, KeyCode.Home, KeyCode.End,
         KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X, KeyCode.Space];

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
        if (raw.PrimaryDown != primaryDown)
        {
            primaryDown = raw.PrimaryDown;
            if (primaryDown) Input.FeedPointerDown(pointer);
            else Input.FeedPointerUp(pointer);
        }
        if (raw.Wheel != 0)
            Input.FeedWheel(raw.Wheel);

        foreach (var key in Modifiers)
            Transition(key, raw.KeysDown.Contains(key));
        foreach (var key in Repeating)
        {
            var down = raw.KeysDown.Contains(key);
            var presses = repeats[key].Step(down, raw.FrameSeconds);
            for (var i = 0; i < presses; i++)
                Input.FeedKeyDown(key);
            if (down) held.Add(key);
            else if (held.Remove(key)) Input.FeedKeyUp(key);
        }
        foreach (var key in Single)
            Transition(key, raw.KeysDown.Contains(key));

        foreach (var codepoint in raw.Typed)
            if (codepoint is >= 32 and <= 255 and not 127)
                Input.FeedChar((char)codepoint);
    }

    void Transition(KeyCode key, bool down)
    {
        if (down && held.Add(key)) Input.FeedKeyDown(key);
        else if (!down && held.Remove(key)) Input.FeedKeyUp(key);
    }
}
