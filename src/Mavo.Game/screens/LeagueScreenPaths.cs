using Mavo.Engine;

namespace Mavo.Game.Screens;

/// <summary>Every object of the "League" screen that the league controller finds, by its path from the screen's root.</summary>
public static class LeagueScreenPaths
{
    public const string Root = "League";

    public static readonly ScreenLookup<Text> LeagueName = new("Header/LeagueName");
    public static readonly ScreenLookup<Button> Back = new("Header/Back");
    public static readonly ScreenLookup<GameObject> LeagueSplash = new("LeagueSplash");
    public static readonly ScreenLookup<Text> LeagueText = new("LeagueSplash/Card/LeagueText");
    public static readonly ScreenLookup<GameObject> LoadingPanel = new("LoadingPanel");

    /// <summary>The seven fixed tables; table i is child i, its player count the child "Players".</summary>
    public static readonly ScreenLookup<CanvasGroup> TableCanvas = new("LeagueTables/List");

    public static ScreenLookup<Button> Table(int index) => new("LeagueTables/List/" + TableName(index));

    public static ScreenLookup<Text> PlayerInfo(int index) => new("LeagueTables/List/" + TableName(index) + "/Players");

    public static string TableName(int index) => "Table" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The league widget on the "Club" screen: its text children 0 (league name) and 1 (league identifier).</summary>
public static class LeagueWidgetPaths
{
    public static readonly ScreenLookup<GameObject> Widget = new("Header/League");
    public static readonly ScreenLookup<Text> LeagueText = new("Header/League", 0);
    public static readonly ScreenLookup<Text> LeagueIDText = new("Header/League", 1);
    public static readonly ScreenLookup<Button> Enter = new("Header/League");
}
