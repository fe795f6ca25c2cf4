using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mavo.Engine.Raylib.Sound;

/// <summary>
/// On a Linux machine without a sound card the ALSA library prints a screenful of errors while
/// the audio device is probed; this hands it a handler that drops them, so the game's own single
/// line is all that is said.
/// </summary>
static unsafe class AlsaQuiet
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // The C handler is variadic; the extra arguments sit in registers or on the caller's stack and are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
