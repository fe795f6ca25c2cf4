/*
 * Names the colours the drawing code uses and derives state shades from them. The helpers return
 * new colours and leave their argument alone, so they can be chained, as Greyed does.
 */
namespace Mavo.Engine.Raylib.Drawing;

/// <summary>The table's look as the window draws it: the shared palette plus the drawing's own shades.</summary>
public static class Theme
{
    public static readonly Color Bars = Color.FromBytes(6, 18, 12);
    public static readonly Color FeltCentre = Palette.FeltCentre;
    public static readonly Color FeltEdge = Palette.FeltEdge;
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color GoldLight = Palette.GoldLight;
    public static readonly Color GoldDark = Palette.GoldDark;
    public static readonly Color Ivory = Palette.Ivory;
    public static readonly Color Ink = Palette.Ink;
    public static readonly Color Panel = Color.FromBytes(10, 42, 26);
    public static readonly Color PanelEdge = Palette.Edge;
    public static readonly Color Shadow = Color.FromBytes(0, 0, 0, 90);
    public static readonly Color Selection = Color.FromBytes(232, 193, 90, 110);
    public static readonly Color Field = Palette.Field;

    /// <summary>
    /// Multiplies the alpha already there instead of replacing it: 0.5 faded by 0.5 gives 0.25.
    /// </summary>
    public static Color Fade(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    /// <summary>
    /// Moves each channel by a share of its distance to 1, so 0.2 lightened by 0.5 becomes 0.6.
    /// </summary>
    public static Color Lighten(Color c, float amount) =>
        new(c.r + (1 - c.r) * amount, c.g + (1 - c.g) * amount, c.b + (1 - c.b) * amount, c.a);

    public static Color Darken(Color c, float amount) => new(c.r * (1 - amount), c.g * (1 - amount), c.b * (1 - amount), c.a);

    /// <summary>A switched-off control: its colour drained towards grey and dimmed.</summary>
    public static Color Greyed(Color c)
    {
        // The weights follow perceived brightness and sum to 1. Pure red gives grey 0.3, mixes to
        // (0.475, 0.225, 0.225) and darkens to about (0.36, 0.17, 0.17).
        var grey = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        var mixed = Color.Lerp(c, new Color(grey, grey, grey, c.a), 0.75f);
        return Darken(mixed, 0.25f);
    }
}
