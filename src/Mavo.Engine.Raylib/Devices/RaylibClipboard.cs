using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Devices;

/// <summary>The desktop clipboard through the window system.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => GetClipboardText_() ?? "";

    public void SetText(string text) => SetClipboardText(text ?? "");
}
