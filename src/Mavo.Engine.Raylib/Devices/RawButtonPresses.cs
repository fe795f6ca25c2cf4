namespace Mavo.Engine.Raylib.Devices;

/// <summary>
/// Counts left-button presses as the X server's input devices report them, one by one (see
/// <see cref="RawInputEvents"/>): the window library only shows the button's state once a frame, so
/// a press and release between two frames leave no trace there. Only presses while the pointer is
/// over the window count. Where there is no such connection, nothing is counted and the window's
/// own state is all there is.
/// </summary>
public sealed class RawButtonPresses : IDisposable
{
    const int XIRawButtonPress = 15;
    const int LeftButton = 1;

    readonly RawInputEvents events;

    RawButtonPresses(RawInputEvents events) => this.events = events;

    /// <summary>The reader for this desktop, or null where presses cannot be read one by one.</summary>
    public static RawButtonPresses? Open() => RawInputEvents.Open(XIRawButtonPress) is { } events ? new RawButtonPresses(events) : null;

    /// <summary>Left-button presses since the last call that happened while <paramref name="overWindow"/> held.</summary>
    public int Read(bool overWindow)
    {
        var presses = 0;
        while (events.TryNext(out var type, out var button))
            if (type == XIRawButtonPress && button == LeftButton && overWindow)
                presses++;
        return presses;
    }

    public void Dispose() => events.Dispose();
}
