using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Screens;
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Clubs;

// The club controller on the league screen: the league administrators' check, the balance and the
// league group's own tables, listed and joined like a club's.
public partial class ClubManager
{
    private bool _onLeagueScreen;

    /// <summary>The group whose roles and tables the screen shows: the league's while the player is in the league part.</summary>
    private static string TableGroupId => CheckLeague.league ? CheckLeague.leagueId : clubId;

    /// <summary>The lobby the group's tables are in.</summary>
    private static LobbyId TablesLobby => CheckLeague.league ? CheckLeague.LeagueLobby : new(clubName, LobbyKind.Sql);

    /// <summary>The screen the tables are listed on (reloaded after a change of the list).</summary>
    private string ListScreen => _onLeagueScreen ? LeagueScreenPaths.Root : ClubScreenPaths.Root;

    /// <summary>The league screen holds the tables, their forms, the balance and the messages, and nothing of the club's own.</summary>
    private void AwakeLeagueScreen()
    {
        clubMavoText = ClubScreenPaths.ClubMavo.In(this);
        MavosInCashOut = ClubScreenPaths.CashOut.In(this);
        CreateTableBtn = ClubScreenPaths.CreateTable.In(this);
        LoadingBar = ClubScreenPaths.LoadingBar.In(this);
        MessagePanel = ClubScreenPaths.MessagePanel.In(this);
        ClubLog = ClubScreenPaths.ClubLog.In(this);
        TableCanvas = ClubScreenPaths.TableCanvas.In(this);
        AwakeTables();
    }

    private void StartOnLeagueScreen()
    {
        Subscribe(true);
        dont = false;
        CreateTableBtn.gameObject.SetActive(false);
        LoadingBar.SetActive(true);
        CheckAdmin();
        DataManager.instance?.GetPM();
        GetInventory();
    }

    /// <summary>On the league screen a league administrator creates the league's tables; an agent does not play them.</summary>
    private void LeagueRoles()
    {
        if (isAdmin)
        {
            CreateTableBtn.gameObject.SetActive(true);
            // A league administrator sets the club's policy only where it also administers the club.
            var club = clubId;
            if (!Prefs.HasKey(PrefKeys.ClubPolicy(club)))
                PolicyScript.IfAdministrator(club, () => PolicyScript.instance?.SetClubPolicyOnce(club));
        }
        else if (IsAgent)
        {
            TableCanvas.interactable = false;
        }
        ListTables();
    }
}
