using Mavo.Engine;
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
        var widget = Node(header, "League", 364, 6, 216, 44, active: false);
        var face = Frame(Paint(widget, GameScreenStyle.Track, Palette.ButtonRadius));
        widget.AddComponent<Button>().targetGraphic = face;
        Label(widget, "LeagueText", "", 10, 2, 172, 22, 16, GameScreenStyle.Gold, bold: true, richText: false);
        Label(widget, "LeagueIDText", "", 10, 24, 172, 18, 12, GameScreenStyle.TextSoft, richText: false);
        Label(widget, "Enter", "\u00BB", 184, 0, 28, 42, 30, GameScreenStyle.Gold, TextAnchor.MiddleCenter, bold: true);
    }
}
