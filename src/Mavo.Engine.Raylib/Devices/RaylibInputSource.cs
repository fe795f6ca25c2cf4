/*
 * Builds one input snapshot per frame from two kinds of source: the window's sampled state and
 * queues, and optional raw readers that see presses one by one. BeforeWindowReadsEvents stores the
 * raw key presses at the end of a frame, and the next Read matches them against the characters the
 * window kept. Clicks are matched inside Read itself. Without the raw readers, the window's own
 * state still fills the snapshot.
 */
using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Devices;

using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

/// <summary>
/// Reads the mouse and keyboard from the window once a frame, with the clicks that fell between two
/// frames and the typed characters the window had no room for.
/// </summary>
public sealed class RaylibInputSource : IDisposable
{
    /// <summary>
    /// Needs an entry for each key in InputTranslator.Keys, or building watched throws. No two
    /// entries may share a KeyboardKey, because Codes inverts this table.
    /// </summary>
    static readonly Dictionary<KeyCode, KeyboardKey> KeyMap = new()
    {
        [KeyCode.Escape] = KeyboardKey.Escape,
        [KeyCode.Return] = KeyboardKey.Enter,
        [KeyCode.KeypadEnter] = KeyboardKey.KpEnter,
        [KeyCode.Tab] = KeyboardKey.Tab,
        [KeyCode.Backspace] = KeyboardKey.Backspace,
        [KeyCode.Delete] = KeyboardKey.Delete,
        [KeyCode.LeftArrow] = KeyboardKey.Left,
        [KeyCode.RightArrow] = KeyboardKey.Right,
        [KeyCode.UpArrow] = KeyboardKey.Up,
        [KeyCode.DownArrow] = KeyboardKey.Down,
        [KeyCode.Home] = KeyboardKey.Home,
        [KeyCode.End] = KeyboardKey.End,
        [KeyCode.LeftShift] = KeyboardKey.LeftShift,
        [KeyCode.RightShift] = KeyboardKey.RightShift,
        [KeyCode.LeftControl] = KeyboardKey.LeftControl,
        [KeyCode.RightControl] = KeyboardKey.RightControl,
        [KeyCode.A] = KeyboardKey.A,
        [KeyCode.C] = KeyboardKey.C,
        [KeyCode.L] = KeyboardKey.L,
        [KeyCode.V] = KeyboardKey.V,
        [KeyCode.X] = KeyboardKey.X,
        [KeyCode.Space] = KeyboardKey.Space,
    };

    readonly KeyValuePair<KeyCode, KeyboardKey>[] watched =
        InputTranslator.Keys.Select(k => new KeyValuePair<KeyCode, KeyboardKey>(k, KeyMap[k])).ToArray();

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below KeyMap.
    /// </summary>
    static readonly Dictionary<KeyboardKey, KeyCode> Codes = KeyMap.ToDictionary(pair => pair.Value, pair => pair.Key);

    /// <summary>
    /// One instance is cleared and refilled by each Read, so a caller's earlier result changes with
    /// it.
    /// </summary>
    readonly RawInputFrame frame = new();
    readonly RawButtonPresses? presses = RawButtonPresses.Open();
    readonly LostClicks lost = new();
    readonly RawKeyPresses? keys = RawKeyPresses.Open();
    readonly LostTyping lostTyping = new();
    IReadOnlyList<int> keysBeforeWindowRead = [];
    bool wasDown;

    /// <summary>Reads the keyboard's own presses; call just before the window reads its events (at the end of a frame).</summary>
    public void BeforeWindowReadsEvents() => keysBeforeWindowRead = keys?.Read(IsWindowFocused()) ?? [];

    /// <param name="frameSeconds">Time since the last read, for keys that repeat while held.</param>
    public RawInputFrame Read(float frameSeconds)
    {
        frame.Clear();
        var mouse = GetMousePosition();
        frame.Pointer = new Vector2(mouse.X, mouse.Y);
        frame.PrimaryDown = IsMouseButtonDown(MouseButton.Left);
        // Uses wasDown from the previous frame, so it must run before the update below. A tap the
        // state missed leaves a gap of 1 now and is returned as a lost click on the next frame if
        // the button is still up.
        frame.LostClicks = lost.Step(presses?.Read(IsCursorOnScreen()) ?? 0, frame.PrimaryDown && !wasDown, frame.PrimaryDown);
        wasDown = frame.PrimaryDown;
        frame.Wheel = GetMouseWheelMove();
        frame.FrameSeconds = frameSeconds;
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            frame.Typed.Add(c);
        // The character queue must be fully drained first, since the count decides whether it was
        // full: with 20 raw presses and 16 characters kept, presses 17 to 20 are appended.
        lostTyping.Step(keysBeforeWindowRead, frame.Typed);
        // Keeps a second Read without a new BeforeWindowReadsEvents from matching the same presses
        // again.
        keysBeforeWindowRead = [];
        foreach (var (code, key) in watched)
            if (IsKeyDown(key))
                frame.KeysDown.Add(code);
        // The queue also holds keys pressed and released between frames, which IsKeyDown misses;
        // unmapped keys are dropped.
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
            if (Codes.TryGetValue((KeyboardKey)key, out var code))
                frame.KeysPressed.Add(code);
        return frame;
    }

    public void Dispose()
    {
        presses?.Dispose();
        keys?.Dispose();
    }
}
