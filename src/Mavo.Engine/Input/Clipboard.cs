namespace Mavo.Engine;

/// <summary>The system clipboard as the engine sees it; the window installs the real one.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in the process (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}

public static class Clipboard
{
    public static IClipboard Current { get; set; } = new MemoryClipboard();
}
