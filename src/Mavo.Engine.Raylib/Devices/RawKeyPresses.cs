using System.Runtime.InteropServices;

namespace Mavo.Engine.Raylib.Devices;

/// <summary>
/// The keyboard's presses as the X server's input devices report them, one by one, on a connection
/// of our own, each as the character it types (see <see cref="LostTyping"/>): keys that type nothing
/// (modifiers, arrows, Enter, with Control or Alt held) are left out, a key typing what cannot be
/// told here counts as <see cref="LostTyping.Unknown"/>. Only presses while the window has the
/// keyboard count. Where there is no X display with the input extension, there is no reader.
/// </summary>
public sealed unsafe class RawKeyPresses : IDisposable
{
    const int XIRawKeyPress = 13;
    const int XIRawKeyRelease = 14;
    const uint XkbUseCoreKbd = 0x0100;
    const int LockMask = 1 << 1;

    // Keysyms: Latin-1 characters are their own codes; dead keys compose with the next key.
    const uint DeadFirst = 0xfe50, DeadLast = 0xfe8f;
    const uint KeypadFirst = 0xffaa, KeypadLast = 0xffbd;
    const uint ShiftLeft = 0xffe1, ShiftRight = 0xffe2, ControlLeft = 0xffe3, ControlRight = 0xffe4;
    const uint AltLeft = 0xffe9, AltRight = 0xffea, LevelThreeShift = 0xfe03;

    readonly RawInputEvents events;
    readonly HashSet<nuint> held = new();
    readonly List<int> presses = new();
    bool afterDeadKey;

    RawKeyPresses(RawInputEvents events) => this.events = events;

    IntPtr Display => events.Display;

    /// <summary>The reader for this desktop, or null where presses cannot be read one by one.</summary>
    public static RawKeyPresses? Open() => RawInputEvents.Open(XIRawKeyPress, XIRawKeyRelease) is { } events ? new RawKeyPresses(events) : null;

    /// <summary>The characters pressed since the last call, counting only while <paramref name="focused"/> held.</summary>
    public IReadOnlyList<int> Read(bool focused)
    {
        presses.Clear();
        var state = stackalloc byte[32];
        var stateRead = false;
        while (events.TryNext(out var type, out var detail))
        {
            var keycode = (byte)detail;
            var plain = XkbKeycodeToKeysym(Display, keycode, 0, 0);
            if (type == XIRawKeyRelease)
            {
                held.Remove(plain);
                continue;
            }
            if (type != XIRawKeyPress) continue;
            if (!stateRead)
            {
                // The layout group and Caps Lock, as they are now: neither changes within a burst of typing.
                XkbGetState(Display, XkbUseCoreKbd, state);
                stateRead = true;
            }
            if (IsModifier(plain))
            {
                held.Add(plain);
                continue;
            }
            if (!focused) continue;
            var typed = Character(keycode, plain, group: state[0], capsLock: (state[9] & LockMask) != 0);
            if (typed is { } character) presses.Add(character);
        }
        return presses;
    }

    static bool IsModifier(nuint keysym) => keysym is ShiftLeft or ShiftRight or ControlLeft or ControlRight or AltLeft or AltRight or LevelThreeShift;

    /// <summary>What the window would type for the key, <see cref="LostTyping.Unknown"/>, or null when it types nothing.</summary>
    int? Character(byte keycode, nuint plain, int group, bool capsLock)
    {
        if (held.Contains(ControlLeft) || held.Contains(ControlRight) || held.Contains(AltLeft) || held.Contains(AltRight)) return null;
        if (plain is >= DeadFirst and <= DeadLast)
        {
            afterDeadKey = true;
            return null;
        }
        var shift = held.Contains(ShiftLeft) || held.Contains(ShiftRight);
        var lower = XkbKeycodeToKeysym(Display, keycode, group, 0);
        var upper = XkbKeycodeToKeysym(Display, keycode, group, 1);
        // Caps Lock turns letters only: a key whose two levels are a letter's two cases.
        var letter = lower != upper && IsLatin1(lower) && IsLatin1(upper) && char.ToUpperInvariant((char)lower) == (char)upper;
        var keysym = shift ^ (capsLock && letter) ? upper : lower;
        var composed = afterDeadKey;
        afterDeadKey = false;
        if (IsLatin1(keysym)) return composed || held.Contains(LevelThreeShift) ? LostTyping.Unknown : (int)keysym;
        // Function, editing and navigation keys type nothing; the keypad's digits and signs and other scripts type what cannot be told here.
        if (keysym is >= 0xff00 and <= 0xffff && keysym is not (>= KeypadFirst and <= KeypadLast)) return null;
        return keysym == 0 ? null : LostTyping.Unknown;
    }

    static bool IsLatin1(nuint keysym) => keysym is >= 0x20 and <= 0x7e or >= 0xa0 and <= 0xff;

    public void Dispose() => events.Dispose();

    [DllImport("libX11.so.6")] static extern nuint XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);
    [DllImport("libX11.so.6")] static extern int XkbGetState(IntPtr display, uint deviceSpec, byte* state);
}
