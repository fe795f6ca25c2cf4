namespace Mavo.Engine.Raylib.Devices;

/// <summary>
/// Finds the characters the window library dropped: between two frames it keeps at most
/// <see cref="WindowCapacity"/> typed characters and silently drops the rest, so a frame that lasts
/// longer than that many keystrokes (fast typing on a busy machine) loses letters from the middle of
/// a word. The keyboard's own presses, read beside the window on a connection of our own just before
/// the window reads its events, say what was typed; where the window's list came back full, the
/// presses it has no room for follow it. One press of the keyboard is one character of the window's
/// list, in the same order; a press whose character cannot be told here (a composed or other-script
/// letter) holds its place without a character.
/// </summary>
public sealed class LostTyping
{
    public const int WindowCapacity = 16;

    /// <summary>Holds the place of a press that types a character this reader cannot tell.</summary>
    public const int Unknown = -1;

    int windowAhead;

    /// <summary>
    /// One frame: the presses the keyboard reported before the window read its events, and the
    /// characters the window kept, which <paramref name="typed"/> gets back with the lost ones after them.
    /// </summary>
    public void Step(IReadOnlyList<int> presses, List<int> typed)
    {
        // The window may have read a press a moment before this reader did: it arrives here now.
        var first = Math.Min(windowAhead, presses.Count);
        // The window's characters stand for the presses that follow, one each; any beyond them it read early.
        windowAhead = Math.Max(0, typed.Count - (presses.Count - first));
        // A list with room to spare holds everything the window read; presses left over typed nothing there.
        if (typed.Count < WindowCapacity) return;
        for (var i = first + typed.Count; i < presses.Count; i++)
            if (presses[i] != Unknown) typed.Add(presses[i]);
    }
}
