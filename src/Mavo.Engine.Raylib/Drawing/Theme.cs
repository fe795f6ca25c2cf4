using Raylib_cs;

namespace Mavo.Engine.Raylib.Drawing;

/// <summary>The table's look: dark green felt, gold trim, ivory type.</summary>
public static class Theme
{
    public static readonly Color Bars = new(6, 18, 12, 255);
    public static readonly Color FeltCentre = new(30, 102, 64, 255);
    public static readonly Color FeltEdge = new(9, 46, 28, 255);
    public static readonly Color Gold = new(232, 193, 90, 255);
    public static readonly Color GoldLight = new(250, 224, 140, 255);
    public static readonly Color GoldDark = new(150, 112, 38, 255);
    public static readonly Color Ivory = new(246, 240, 224, 255);
    public static readonly Color Ink = new(24, 30, 26, 255);
    public static readonly Color Panel = new(8, 36, 22, 215);
    public static readonly Color PanelEdge = new(232, 193, 90, 120);
    public static readonly Color Shadow = new(0, 0, 0, 90);
    public static readonly Color Disabled = new(120, 128, 122, 255);
    public static readonly Color Selection = new(232, 193, 90, 110);
    public static readonly Color Field = new(250, 247, 238, 255);

    public static Color WithAlpha(Color c, float alpha) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp((int)MathF.Round(c.A * alpha), 0, 255));

    public static Color Lighten(Color c, float amount) => new(
        (byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), c.A);

    public static Color Darken(Color c, float amount) => new(
        (byte)(c.R * (1 - amount)), (byte)(c.G * (1 - amount)), (byte)(c.B * (1 - amount)), c.A);

    public static Color FromRgba(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
