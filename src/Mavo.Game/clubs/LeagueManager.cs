using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Mavo.Protocol.Rooms;
using Mavo.Tables;

namespace Mavo.Game.Clubs;

/// <summary>
/// The league screen: the welcome splash, the seven fixed league tables with their live counts,
/// joining one, and the way back to the club. The club controller on the same screen lists and
/// joins the league group's own tables and shows the balance.
/// </summary>
public class LeagueManager : Behaviour
{
    public const float SplashSeconds = 3;

    public static LeagueManager? instance;

    public GameObject LeagueSplash = null!;
    public Text LeagueText = null!;
    public Text leagueName = null!;
    public GameObject LoadingPanel = null!;
    public CanvasGroup TableCanvas = null!;
    public readonly List<Text> PlayerInfo = new();

    private bool _subscribed;

    private static IRoomClient Rooms => GameServices.Rooms;

    protected override void Awake()
    {
        instance = this;
        LeagueSplash = LeagueScreenPaths.LeagueSplash.In(this);
        LeagueText = LeagueScreenPaths.LeagueText.In(this);
        leagueName = LeagueScreenPaths.LeagueName.In(this);
        LoadingPanel = LeagueScreenPaths.LoadingPanel.In(this);
        TableCanvas = LeagueScreenPaths.TableCanvas.In(this);
        for (var i = 0; i < LeagueTableList.Names.Count; i++) PlayerInfo.Add(LeagueScreenPaths.PlayerInfo(i).In(this));
    }

    protected override void Start()
    {
        TableCanvas.interactable = true;
        if (!GameServices.HasRooms || !Rooms.IsConnected)
        {
            if (GameServices.HasRooms) Rooms.LoadScreen(ClubManager.GameScreenName);
            return;
        }
        // An agent sees the league's tables but does not play them.
        if (ClubManager.IsAgent) TableCanvas.interactable = false;
        LeagueSplash.SetActive(true);
        LeagueText.text = Language.Pick("Welcome to ", "Bem-vindo à ") + CheckLeague.leagueName + "!";
        leagueName.text = CheckLeague.leagueName;
        Invoke(nameof(offSplash), SplashSeconds);
        _subscribed = true;
        Rooms.RoomListUpdated += OnRoomList;
        Rooms.JoinRoomFailed += OnJoinRoomFailed;
        if (!Rooms.InLobby) Rooms.JoinLobby(CheckLeague.LeagueLobby);
        OnReceivedRoomListUpdate();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (!_subscribed) return;
        Rooms.RoomListUpdated -= OnRoomList;
        Rooms.JoinRoomFailed -= OnJoinRoomFailed;
    }

    public void offSplash() => LeagueSplash.SetActive(false);

    private void OnRoomList(IReadOnlyList<RoomInfo> _) => OnReceivedRoomListUpdate();

    public void OnReceivedRoomListUpdate()
    {
        var counts = LeagueRules.Counts(Rooms.RoomList, CheckLeague.leagueId);
        for (var i = 0; i < PlayerInfo.Count; i++) PlayerInfo[i].text = counts[i];
    }

    /// <summary>The table stake for league table <paramref name="index"/>; an index outside the seven keeps it.</summary>
    public void GetMavo(int index) => GameHandler.mavo = LeagueRules.StakeFor(index, GameHandler.mavo);

    /// <summary>
    /// Sits at league table <paramref name="index"/> when the club coin and the promotional money
    /// cover its stake. The club controller loads the table once the room is joined.
    /// </summary>
    public void JoinTable(int index)
    {
        if (index < 0 || index >= LeagueTableList.Names.Count || !TableCanvas.interactable) return;
        GetMavo(index);
        if (!Rooms.IsConnected)
        {
            // The player presses again once connected.
            var settings = ClientSettings.Current;
            Rooms.ConnectUsingSettings(new RoomClientSettings(settings.ServerUrl, settings.RoomAppId, settings.RoomAppVersion));
            return;
        }
        var stake = GameHandler.mavo;
        ClubManager.PlayPM = ClubRules.PlaysPromotional(ClubManager.PromotionalMoney, stake);
        if (!LeagueRules.CanPlay(stake, ClubManager.cmavo, ClubManager.PromotionalMoney))
        {
            ClubManager.instance?.ShowMessage(ClubManager.NotEnoughMavo.In(Language.IsPortuguese));
            return;
        }
        LoadingPanel.SetActive(true);
        TableCanvas.interactable = false;
        LauncherManager.club = true;
        RpsCore.turnTime = LeagueTableList.DrawSeconds;
        GameHandler.rake = LeagueTableList.Rake;
        GameHandler.accum = 0;
        // The server seats the table's bots; the table shows as many.
        LauncherManager.totalBots = BotSeating.ForListPosition(index);
        // A fixed league table has no record in any list: its wins go into no history.
        ClubManager.joinedTable = "";
        var room = LeagueTableList.RoomName(index, CheckLeague.leagueId);
        // The table's shared data (last draws, last winner) is there from the first turn on, as at every other table.
        DataManager.instance?.MakeGroup(room);
        var options = new RoomOptions { MaxPlayers = 20, IsOpen = true, IsVisible = true, PublishUserId = false, PlayerTtlMs = 0, EmptyRoomTtlMs = 600 };
        Rooms.JoinOrCreateRoom(room, options, Rooms.CurrentLobby ?? CheckLeague.LeagueLobby);
    }

    private void OnJoinRoomFailed(short code, string message)
    {
        Debug.Log("League table join failed " + code + ": " + message);
        LoadingPanel.SetActive(false);
        TableCanvas.interactable = !ClubManager.IsAgent;
    }

    /// <summary>Back to the club: out of the league's lobby, then the club screen, which joins the club's.</summary>
    public void Back()
    {
        CheckLeague.league = false;
        Rooms.LeaveLobbyThen(() => Rooms.LoadScreen(ClubScreenPaths.Root));
    }
}
