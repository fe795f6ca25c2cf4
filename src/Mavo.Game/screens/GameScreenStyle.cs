using Mavo.Engine;

namespace Mavo.Game.Screens;

/// <summary>The colours and sizes the "Game" screen is drawn with.</summary>
public static class GameScreenStyle
{
    public static readonly Color Background = Color.FromBytes(16, 22, 44);
    public static readonly Color Column = Color.FromBytes(26, 34, 64);
    public static readonly Color Card = Color.FromBytes(36, 46, 86);
    public static readonly Color Dim = new(0, 0, 0, 0.65f);
    public static readonly Color TextMain = Color.FromBytes(240, 242, 250);
    public static readonly Color TextSoft = Color.FromBytes(170, 180, 210);
    public static readonly Color Gold = Color.FromBytes(255, 204, 64);
    public static readonly Color ButtonFace = Color.FromBytes(64, 112, 220);
    public static readonly Color ButtonQuiet = Color.FromBytes(70, 80, 120);
    public static readonly Color ButtonDanger = Color.FromBytes(190, 70, 70);
    public static readonly Color Field = Color.FromBytes(245, 246, 252);
    public static readonly Color FieldText = Color.FromBytes(20, 24, 40);
    public static readonly Color FeedbackColor = Color.FromBytes(255, 214, 102);
    public static readonly Color SuccessColor = Color.FromBytes(110, 220, 120);
    public static readonly Color Warning = Color.FromBytes(150, 50, 50);

    /// <summary>One colour per planet table, in table order.</summary>
    public static readonly IReadOnlyList<Color> Planets =
    [
        Color.FromBytes(214, 160, 80), Color.FromBytes(60, 140, 200), Color.FromBytes(200, 80, 60), Color.FromBytes(190, 140, 100),
        Color.FromBytes(200, 180, 110), Color.FromBytes(90, 190, 200), Color.FromBytes(70, 90, 210), Color.FromBytes(150, 130, 160),
    ];

    /// <summary>Background colours of the built-in avatars, by index from 1.</summary>
    public static readonly IReadOnlyList<Color> Avatars =
    [
        Color.FromBytes(239, 83, 80), Color.FromBytes(236, 64, 122), Color.FromBytes(171, 71, 188), Color.FromBytes(126, 87, 194),
        Color.FromBytes(92, 107, 192), Color.FromBytes(66, 165, 245), Color.FromBytes(38, 198, 218), Color.FromBytes(38, 166, 154),
        Color.FromBytes(102, 187, 106), Color.FromBytes(212, 225, 87), Color.FromBytes(255, 167, 38), Color.FromBytes(141, 110, 99),
    ];
}
