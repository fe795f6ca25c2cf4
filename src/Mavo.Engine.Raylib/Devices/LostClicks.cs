namespace Mavo.Engine.Raylib.Devices;

/// <summary>
/// Finds the clicks the window's button state never showed: a press and its release that reach the
/// window between two frames (a touchpad tap) leave the sampled state up both times. The device's
/// own list of presses, read beside the window's, counts them; a press it counts that the state has
/// not shown by the next frame was such a click. A frame's grace covers the two readers seeing the
/// same press a moment apart.
/// </summary>
public sealed class LostClicks
{
    int devicePresses;
    int statePresses;
    int lastGap;

    /// <summary>
    /// One frame: the presses the device reported since the last frame, whether the sampled state went
    /// down and whether it is down now. Returns how many whole clicks were lost and are due now.
    /// </summary>
    public int Step(int presses, bool stateWentDown, bool stateDown)
    {
        devicePresses += presses;
        if (stateWentDown) statePresses++;
        var gap = devicePresses - statePresses;
        var due = 0;
        // Lost clicks are only replayed while the button is up: during a hold they would land inside it.
        if (gap > 0 && lastGap > 0 && !stateDown && !stateWentDown)
            due = Math.Min(gap, lastGap);
        // The state saw presses the device did not (another device, or none that reports): forget them.
        else if (gap < 0 && lastGap < 0)
            due = Math.Max(gap, lastGap);
        statePresses += due;
        lastGap = devicePresses - statePresses;
        return Math.Max(due, 0);
    }
}
