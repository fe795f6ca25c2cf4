namespace Mavo.Engine;

/// <summary>
/// The game's one look, shared by the window's drawing and the screens: dark green felt, gold
/// trim, ivory type on dark cards, ink type on gold and cream faces.
/// </summary>
public static class Palette
{
    public static readonly Color FeltCentre = Color.FromBytes(30, 102, 64);
    public static readonly Color FeltEdge = Color.FromBytes(9, 46, 28);
    public static readonly Color Gold = Color.FromBytes(232, 193, 90);
    public static readonly Color GoldLight = Color.FromBytes(250, 224, 140);
    public static readonly Color GoldDark = Color.FromBytes(150, 112, 38);
    public static readonly Color Ivory = Color.FromBytes(246, 240, 224);
    public static readonly Color IvorySoft = Color.FromBytes(206, 220, 204);
    public static readonly Color Ink = Color.FromBytes(24, 30, 26);
    public static readonly Color Solid = Color.FromBytes(16, 30, 24);
    public static readonly Color Edge = Color.FromBytes(232, 193, 90, 120);
    public static readonly Color Field = Color.FromBytes(250, 247, 238);
    public static readonly Color Cream = Color.FromBytes(246, 238, 214);
    public static readonly Color Danger = Color.FromBytes(178, 62, 54);
    public static readonly Color Dim = Color.FromBytes(0, 0, 0, 170);
    /// <summary>Good and bad news in a message, light enough to read on the dark cards.</summary>
    public static readonly Color Success = Color.FromBytes(126, 217, 143);
    public static readonly Color Alert = Color.FromBytes(255, 132, 116);

    /// <summary>Corner radii: buttons and fields, cards, dialogs.</summary>
    public const float ButtonRadius = 10;
    public const float CardRadius = 12;
    public const float DialogRadius = 16;

    /// <summary>Ink on light faces, ivory on dark ones, so a caption always reads.</summary>
    public static Color TextOn(Color face) => Contrast(face, Ink) >= Contrast(face, Ivory) ? Ink : Ivory;

    /// <summary>The text wrapped in a colour tag of the given colour, for a message that carries its own colour.</summary>
    public static string Tinted(string text, Color colour) =>
        FormattableString.Invariant($"<color=#{Byte(colour.r):X2}{Byte(colour.g):X2}{Byte(colour.b):X2}>{text}</color>");

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>Relative luminance as used for contrast between a text and what lies under it.</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    /// <summary>Contrast ratio from 1 (none) to 21 (black on white).</summary>
    public static float Contrast(Color x, Color y)
    {
        var (light, dark) = (Luminance(x), Luminance(y));
        if (light < dark) (light, dark) = (dark, light);
        return (light + 0.05f) / (dark + 0.05f);
    }

    private static float Linear(float channel) =>
        channel <= 0.04045f ? channel / 12.92f : MathF.Pow((channel + 0.055f) / 1.055f, 2.4f);
}
