namespace Mavo.Engine.Raylib.Drawing;

/// <summary>The table's look: dark green felt, gold trim, ivory type.</summary>
public static class Theme
{
    public static readonly Color Bars = Color.FromBytes(6, 18, 12);
    public static readonly Color FeltCentre = Color.FromBytes(30, 102, 64);
    public static readonly Color FeltEdge = Color.FromBytes(9, 46, 28);
    public static readonly Color Gold = Color.FromBytes(232, 193, 90);
    public static readonly Color GoldLight = Color.FromBytes(250, 224, 140);
    public static readonly Color GoldDark = Color.FromBytes(150, 112, 38);
    public static readonly Color Ivory = Color.FromBytes(246, 240, 224);
    public static readonly Color Ink = Color.FromBytes(24, 30, 26);
    public static readonly Color Panel = Color.FromBytes(10, 42, 26);
    public static readonly Color PanelEdge = Color.FromBytes(232, 193, 90, 120);
    public static readonly Color Shadow = Color.FromBytes(0, 0, 0, 90);
    public static readonly Color Selection = Color.FromBytes(232, 193, 90, 110);
    public static readonly Color Field = Color.FromBytes(250, 247, 238);

    public static Color Fade(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    public static Color Lighten(Color c, float amount) =>
        new(c.r + (1 - c.r) * amount, c.g + (1 - c.g) * amount, c.b + (1 - c.b) * amount, c.a);

    public static Color Darken(Color c, float amount) => new(c.r * (1 - amount), c.g * (1 - amount), c.b * (1 - amount), c.a);

    /// <summary>A switched-off control: its colour drained towards grey and dimmed.</summary>
    public static Color Greyed(Color c)
    {
        var grey = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        var mixed = Color.Lerp(c, new Color(grey, grey, grey, c.a), 0.75f);
        return Darken(mixed, 0.25f);
    }
}
