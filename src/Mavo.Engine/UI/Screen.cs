namespace Mavo.Engine;

/// <summary>The reference resolution every screen is laid out at; the window scales it to fit.</summary>
public static class Screen
{
    public const int width = 1280;
    public const int height = 720;
}
