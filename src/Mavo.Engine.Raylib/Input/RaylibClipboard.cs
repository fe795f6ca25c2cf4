using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Input;

/// <summary>The desktop clipboard through the window system.</summary>
public sealed class RaylibClipboard
{
    public string GetText() => GetClipboardText_() ?? "";

    public void SetText(string text) => SetClipboardText(text);
}
