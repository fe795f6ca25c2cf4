using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Clubs;

/// <summary>
/// The league widget of the club screen: finds the club's league in the league list, shows its name
/// and identifier, and enters the league screen. Hidden while the club is in no league.
/// </summary>
public partial class CheckLeague : Behaviour
{
    public const string LeagueScreenName = LeagueScreenPaths.Root;

    public GameObject widget = null!;
    public Text LeagueText = null!;
    public Text LeagueIDText = null!;

    private static IRoomClient Rooms => GameServices.Rooms;

    protected override void Awake()
    {
        // The club screen is outside the league part, however the player came back to it (before
        // the club controller starts, which reads the flag).
        league = false;
        widget = LeagueWidgetPaths.Widget.In(this);
        LeagueText = LeagueWidgetPaths.LeagueText.In(this);
        LeagueIDText = LeagueWidgetPaths.LeagueIDText.In(this);
    }

    protected override void Start()
    {
        Show();
        ListLeagues();
    }

    /// <summary>The widget is shown while a league is known, with what is known of it.</summary>
    private void Show()
    {
        widget.SetActive(leagueName.Length > 0);
        LeagueText.text = leagueName;
        LeagueIDText.text = leagueId;
    }

    public void ListLeagues() =>
        GameServices.Backend.GetLeagueList(result =>
        {
            if (destroyed) return;
            if (CheckYourLeague(result.Leagues, ClubManager.clubId)) getID();
            Show();
        }, error => Debug.Log("League list: " + error.Message));

    /// <summary>
    /// Takes the first entry that lists the club as its league; with none, no league is known any
    /// more, so neither a name nor an identifier of another club's league is kept.
    /// </summary>
    public static bool CheckYourLeague(IReadOnlyDictionary<string, string> leagues, string clubId)
    {
        if (LeagueRules.LeagueOf(leagues, clubId) is { } name)
        {
            if (name != leagueName) leagueId = "";
            leagueName = name;
            return true;
        }
        leagueName = "";
        leagueId = "";
        return false;
    }

    /// <summary>The league group's identifier; its administrators set the league's data policy once per device.</summary>
    public void getID() =>
        GameServices.Backend.GetGroup(new GetGroupRequest(GroupName: leagueName), result =>
        {
            leagueId = result.Group.Id;
            if (destroyed) return;
            LeagueIDText.text = leagueId;
            var marker = PrefKeys.LeaguePolicy(leagueId);
            if (Prefs.HasKey(marker)) return;
            // The players of the league's clubs are mostly not in the league group: they enter without it.
            var id = leagueId;
            PolicyScript.IfAdministrator(id, () =>
            {
                if (destroyed) return;
                PolicyScript.instance?.setPolicy(id);
                Prefs.SetInt(marker, 1);
            });
        }, error => Debug.Log("Cannot Get Group " + error.Message));

    /// <summary>Into the league's lobby and screen, out of the club's lobby first.</summary>
    public void JoinLeague()
    {
        if (leagueName.Length == 0 || leagueId.Length == 0 || !GameServices.HasRooms) return;
        league = true;
        Rooms.LeaveLobbyThen(EnterLeagueLobby);
    }

    /// <summary>The lobby the league's tables are listed in.</summary>
    public static LobbyId LeagueLobby => new(leagueName, LobbyKind.Sql);

    private static void EnterLeagueLobby()
    {
        Rooms.JoinLobby(LeagueLobby);
        Rooms.LoadScreen(LeagueScreenName);
    }
}
