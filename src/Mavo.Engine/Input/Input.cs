namespace Mavo.Engine;

/// <summary>
/// Raw input fed by the window (or a test) and the per-frame key state behaviours read. Events are queued and
/// handled at the start of the next frame.
/// </summary>
public static class Input
{
    internal enum Kind { Move, Down, Up, Wheel, Char, KeyDown, KeyUp }

    internal readonly record struct RawEvent(Kind kind, Vector2 position, float amount, char character, KeyCode key);

    private static readonly Queue<RawEvent> Queue = new();
    private static readonly HashSet<KeyCode> Held = new();
    private static readonly HashSet<KeyCode> DownThisFrame = new();
    private static readonly HashSet<KeyCode> UpThisFrame = new();

    /// <summary>The pointer in reference pixels (origin top-left, y down).</summary>
    public static Vector2 mousePosition { get; private set; }

    public static bool mouseHeld { get; private set; }

    public static void FeedPointerMove(Vector2 position) => Queue.Enqueue(new RawEvent(Kind.Move, position, 0, '\0', KeyCode.None));

    public static void FeedPointerDown(Vector2 position) => Queue.Enqueue(new RawEvent(Kind.Down, position, 0, '\0', KeyCode.None));

    public static void FeedPointerUp(Vector2 position) => Queue.Enqueue(new RawEvent(Kind.Up, position, 0, '\0', KeyCode.None));

    /// <summary>Wheel steps at the pointer; positive scrolls up (content moves down).</summary>
    public static void FeedWheel(float steps) => Queue.Enqueue(new RawEvent(Kind.Wheel, default, steps, '\0', KeyCode.None));

    /// <summary>A typed character (any Latin-1 letter such as ç, ã, é).</summary>
    public static void FeedChar(char c) => Queue.Enqueue(new RawEvent(Kind.Char, default, 0, c, KeyCode.None));

    public static void FeedKeyDown(KeyCode key) => Queue.Enqueue(new RawEvent(Kind.KeyDown, default, 0, '\0', key));

    public static void FeedKeyUp(KeyCode key) => Queue.Enqueue(new RawEvent(Kind.KeyUp, default, 0, '\0', key));

    public static bool GetKey(KeyCode key) => Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => DownThisFrame.Contains(key);

    public static bool GetKeyUp(KeyCode key) => UpThisFrame.Contains(key);

    /// <summary>A key a widget used up this frame: behaviours do not see it go down.</summary>
    internal static void Consume(KeyCode key) => DownThisFrame.Remove(key);

    internal static bool Shift => Held.Contains(KeyCode.LeftShift) || Held.Contains(KeyCode.RightShift);

    internal static bool Control => Held.Contains(KeyCode.LeftControl) || Held.Contains(KeyCode.RightControl);

    internal static bool TryDequeue(out RawEvent e)
    {
        if (!Queue.TryDequeue(out e)) return false;
        switch (e.kind)
        {
            case Kind.Move:
                mousePosition = e.position;
                break;
            case Kind.Down:
                mousePosition = e.position;
                mouseHeld = true;
                break;
            case Kind.Up:
                mousePosition = e.position;
                mouseHeld = false;
                break;
            case Kind.KeyDown:
                Held.Add(e.key);
                DownThisFrame.Add(e.key);
                break;
            case Kind.KeyUp:
                Held.Remove(e.key);
                UpThisFrame.Add(e.key);
                break;
        }
        return true;
    }

    internal static void EndFrame()
    {
        DownThisFrame.Clear();
        UpThisFrame.Clear();
    }

    internal static void Reset()
    {
        Queue.Clear();
        Held.Clear();
        EndFrame();
        mousePosition = default;
        mouseHeld = false;
    }
}
