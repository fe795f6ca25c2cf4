using Mavo.Engine;
using Mavo.Game.Core;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>
/// The league widget in the club screen's header, beside the club's name: the league's name
/// (child 0) and identifier (child 1); pressing it enters the league. Hidden until a league is found.
/// </summary>
internal static class LeagueWidget
{
    public static void Build(GameObject header)
    {
        var widget = Node(header, "League", 366, 6, 224, 44, active: false);
        var face = Frame(Paint(widget, GameScreenStyle.Track, Palette.ButtonRadius));
        widget.AddComponent<Button>().targetGraphic = face;
        Label(widget, "LeagueText", "", 10, 3, 140, 22, 16, GameScreenStyle.Gold, bold: true, richText: false);
        Label(widget, "LeagueIDText", "", 10, 24, 140, 17, 12, GameScreenStyle.TextSoft, richText: false);
        var enter = Node(widget, "Enter", 154, 7, 62, 30);
        Paint(enter, GameScreenStyle.ButtonFace, Palette.ButtonRadius);
        Label(enter, "Label", Language.Pick("Enter", "Entrar"), 0, 0, 62, 30, 15, Palette.TextOn(GameScreenStyle.ButtonFace), TextAnchor.MiddleCenter, bold: true);
    }
}
