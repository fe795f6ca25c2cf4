using Mavo.Engine;

namespace Mavo.Game.Screens;

/// <summary>The colours and sizes the "Game" screen is drawn with, from the game's <see cref="Palette"/>.</summary>
public static class GameScreenStyle
{
    /// <summary>Clear, so the window's felt shows under the lobby and the menu.</summary>
    public static readonly Color Background = Color.clear;
    public static readonly Color Column = Color.FromBytes(8, 40, 24, 225);
    public static readonly Color ColumnSolid = Color.FromBytes(10, 40, 25);
    public static readonly Color Dialog = Palette.Solid;
    public static readonly Color Edge = Palette.Edge;
    public static readonly Color Dim = Palette.Dim;
    public static readonly Color TextMain = Palette.Ivory;
    public static readonly Color TextSoft = Palette.IvorySoft;
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Heading = Palette.GoldLight;
    public static readonly Color ButtonFace = Palette.Gold;
    public static readonly Color ButtonQuiet = Palette.Cream;
    public static readonly Color ButtonDanger = Palette.Danger;
    public static readonly Color Facebook = Color.FromBytes(59, 89, 152);
    public static readonly Color Google = Color.FromBytes(196, 60, 48);
    public static readonly Color Field = Palette.Field;
    public static readonly Color FieldText = Palette.Ink;
    public static readonly Color Placeholder = Color.FromBytes(108, 112, 100);
    public static readonly Color Bubble = Color.FromBytes(252, 240, 200);
    public static readonly Color Track = Color.FromBytes(0, 0, 0, 120);
    public static readonly Color FeedbackColor = Color.FromBytes(255, 200, 168);
    public static readonly Color SuccessColor = Color.FromBytes(150, 235, 150);
    public static readonly Color Warning = Color.FromBytes(120, 36, 32, 240);
    public static readonly Color WarningEdge = Color.FromBytes(240, 140, 120, 160);

    /// <summary>One deep colour per planet table, in table order: told apart at a glance, ivory type readable on each.</summary>
    public static readonly IReadOnlyList<Color> Planets =
    [
        Color.FromBytes(150, 96, 36), Color.FromBytes(34, 92, 140), Color.FromBytes(150, 54, 42), Color.FromBytes(126, 80, 60),
        Color.FromBytes(104, 108, 38), Color.FromBytes(28, 110, 112), Color.FromBytes(60, 56, 150), Color.FromBytes(100, 76, 112),
    ];

    /// <summary>Background colours of the built-in avatars, by index from 1.</summary>
    public static readonly IReadOnlyList<Color> Avatars =
    [
        Color.FromBytes(239, 83, 80), Color.FromBytes(236, 64, 122), Color.FromBytes(171, 71, 188), Color.FromBytes(126, 87, 194),
        Color.FromBytes(92, 107, 192), Color.FromBytes(66, 165, 245), Color.FromBytes(38, 198, 218), Color.FromBytes(38, 166, 154),
        Color.FromBytes(102, 187, 106), Color.FromBytes(212, 225, 87), Color.FromBytes(255, 167, 38), Color.FromBytes(141, 110, 99),
    ];
}
