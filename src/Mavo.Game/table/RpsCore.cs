using System.Collections;
using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Lobby;
using Mavo.Game.Platform;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Rooms;
using Mavo.Tables;

namespace Mavo.Game.Table;

/// <summary>
/// The turn clock: starts turns, shows the time left, closes the board, triggers the draw, shows
/// the results and starts the next turn; also the list of other players at the table.
/// </summary>
public class RpsCore : Behaviour
{
    /// <summary>Turn length in seconds; the table screen adds 0.9 when it is created.</summary>
    public static float turnTime = 30f;

    /// <summary>True from the end of a turn's time until the next turn starts.</summary>
    public static bool over;

    public static RpsCore? instance;

    /// <summary>The draw trigger fired in this turn.</summary>
    public bool once;

    public TurnHelper? turnHelper;

    private TurnHelper Turns => turnHelper ?? throw new InvalidOperationException("The turn clock has not started");

    private Text TimeText = null!;
    private Slider timer = null!;
    private GameObject DrawPanel = null!;
    private Text startTableText = null!;
    private Animator startTableAnim = null!;
    private AudioSource TimeUpSound = null!;
    private AudioSource HeartbeatSound = null!;
    private GameObject DisconnectedPanel = null!;
    private Text DisconnectedReason = null!;

    /// <summary>The last connection ended with the room pass refused.</summary>
    public bool passRefused;

    private bool mayRenewPass;
    private GameObject LoadingPanel = null!;
    private Text CurrentPlayerCount = null!;
    private GameObject OnlinePlayerItem = null!;
    private GameObject MeItem = null!;
    private readonly List<GameObject> AllOtherPlayer = new();

    /// <summary>The other players last read from the room service.</summary>
    public IRoomPlayer[] op = [];

    /// <summary>The "Turn" a client saw when it started its own next turn (for a master that took over).</summary>
    private int turnWhenStarted;

    /// <summary>A server that held the table died: the waits between tries to join it again where it comes back.</summary>
    private readonly ReconnectBackoff rejoinBackoff = new();
    private bool rejoining;

    /// <summary>Tries before the player goes back to the lobby: about half a minute, far longer than a dead server takes to be replaced.</summary>
    private const int MaxRejoinAttempts = 6;

    private static IRoomClient rooms => GameServices.Rooms;

    private static GameHandler? table => GameHandler.Instance;

    /// <summary>Picks are closed: 10 s or less left in a running turn, or its time is over.</summary>
    public bool BoardClosed =>
        over || (turnHelper is { } turns && turns.Turn >= 1 && turns.RemainingSecondsInTurn <= TurnTimeline.BoardClose);

    protected override void Awake()
    {
        instance = this;
        TimeText = Ui.Get<Text>(TablePaths.TimeText);
        timer = Ui.Get<Slider>(TablePaths.Timer);
        DrawPanel = Ui.Find(TablePaths.DrawPanel);
        startTableText = Ui.Get<Text>(TablePaths.StartBanner);
        startTableAnim = Ui.Get<Animator>(TablePaths.StartBanner);
        TimeUpSound = Ui.Get<AudioSource>(TablePaths.TimeUpSound);
        HeartbeatSound = Ui.Get<AudioSource>(TablePaths.HeartbeatSound);
        DisconnectedPanel = Ui.Find(TablePaths.DisconnectedPanel);
        DisconnectedReason = Ui.Get<Text>(TablePaths.DisconnectedReason);
        LoadingPanel = Ui.Find(TablePaths.LoadingPanel);
        CurrentPlayerCount = Ui.Get<Text>(TablePaths.PlayerCount);
        OnlinePlayerItem = Ui.Find(TablePaths.PlayerItem);
        MeItem = Ui.Find(TablePaths.MeItem);
    }

    protected override void Start()
    {
        if (!GameServices.HasRooms) return;
        once = false;
        turnHelper = new TurnHelper(rooms);
        turnHelper.TimeEnds += OnTimeEnds;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.LeftRoom += OnLeftRoom;
        rooms.RoomLost += OnRoomLost;
        rooms.JoinRoomFailed += OnJoinRoomFailed;
        rooms.Disconnected += OnDisconnected;
        rooms.PlayerEntered += OnPlayerChanged;
        rooms.PlayerLeft += OnPlayerChanged;
        rooms.PlayerNickNameChanged += OnNickNameChanged;

        turnTime += TurnTimeline.TurnExtra;
        turnHelper.TurnDuration = turnTime;
        timer.maxValue = turnTime;
        if (rooms.InRoom && turnHelper.Turn == 0) StartTurn();
        ShowAllOtherPlayers();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (turnHelper == null) return;
        turnHelper.TimeEnds -= OnTimeEnds;
        turnHelper.Dispose();
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.LeftRoom -= OnLeftRoom;
        rooms.RoomLost -= OnRoomLost;
        rooms.JoinRoomFailed -= OnJoinRoomFailed;
        rooms.Disconnected -= OnDisconnected;
        rooms.PlayerEntered -= OnPlayerChanged;
        rooms.PlayerLeft -= OnPlayerChanged;
        rooms.PlayerNickNameChanged -= OnNickNameChanged;
    }

    protected override void Update()
    {
        if (turnHelper == null) return;
        // Letters typed into the chat are text, not shortcuts.
        var typing = EventSystem.focused is InputField;
        if (!typing && Input.GetKeyUp(KeyCode.C)) ConnectAgain();
        // L leaves only when the leave button would: never with picks down, so no stake is skipped.
        var table = GameHandler.Instance;
        if (!typing && Input.GetKeyUp(KeyCode.L) && table != null && table.CanLeave) table.LeaveTable();

        turnHelper.Update();
        if (!rooms.InRoom) return;
        // The loading numbers show until the table's first turn is known.
        if (LoadingPanel.activeSelf && turnHelper.Turn >= 1) LoadingPanel.SetActive(false);
        var remaining = turnHelper.RemainingSecondsInTurn;
        if (remaining <= 0f || turnHelper.Turn < 1) return;

        TimeText.text = ((int)remaining).ToString(CultureInfo.InvariantCulture);
        timer.value = turnTime - remaining;
        if (remaining > TurnTimeline.BoardClose) return;

        if (!HeartbeatSound.isPlaying) HeartbeatSound.Play();
        if (remaining > TurnTimeline.DrawTrigger)
        {
            table?.resetBtns(false);
            TimeText.color = Color.red;
        }
        else if (!once)
        {
            TriggerDraw();
        }
    }

    /// <summary>With a second left: show the draw panel and reveal the number 3 s later.</summary>
    private void TriggerDraw()
    {
        once = true;
        DrawPanel.SetActive(true);
        table?.RaiseStatus(TableTexts.Drawing.In(Language.IsPortuguese));
        Invoke(nameof(draw), TurnTimeline.RevealDelay);
    }

    public void draw()
    {
        NumberAnim.draw = true;
        Invoke(nameof(DrawTable), TurnTimeline.SettleDelay);
    }

    public void DrawTable() => table?.DrawTable();

    private void OnTimeEnds(int turn)
    {
        HeartbeatSound.Stop();
        over = true;
        // Frames that passed over the last second still draw and settle this turn.
        if (!once) TriggerDraw();
        StartCoroutine(EndOfTurn());
    }

    private IEnumerator EndOfTurn()
    {
        TimeUpSound.Play();
        yield return new WaitForSeconds(TurnTimeline.Results);
        removeDrawPanel();
        startTableText.text = TableTexts.Ready;
        startTableAnim.SetBool("play", true);
        Invoke(nameof(next1), TurnTimeline.BannerDelay);
        TimeText.color = Color.yellow;
        table?.resetPlayerNumbers();
    }

    public void removeDrawPanel()
    {
        table?.HideResults();
        table?.LowerStatus();
        DrawPanel.SetActive(false);
        once = false;
    }

    public void next1()
    {
        startTableAnim.SetBool("play", false);
        Invoke(nameof(StartTurn), TurnTimeline.StartDelay);
        startTableText.text = TableTexts.Go;
        startTableAnim.SetBool("play", true);
    }

    public void StartTurn()
    {
        over = false;
        table?.resetBtns(true);
        startTableText.text = TableTexts.Blank;
        startTableAnim.SetBool("play", false);
        if (rooms.IsMasterClient)
        {
            Turns.Turn += 1;
            return;
        }
        turnWhenStarted = Turns.Turn;
        Invoke(nameof(TakeOverTurn), TurnTimeline.TakeOverWait);
    }

    /// <summary>A master that left between turns leaves nobody to raise "Turn"; the new master does.</summary>
    public void TakeOverTurn()
    {
        if (!rooms.InRoom || !rooms.IsMasterClient) return;
        if (Turns.Turn != turnWhenStarted || Turns.RemainingSecondsInTurn > 0f) return;
        Turns.Turn += 1;
    }

    private void OnJoinedRoom()
    {
        mayRenewPass = false;
        DisconnectedPanel.SetActive(false);
        rejoining = false;
        rejoinBackoff.Connected();
        CancelInvoke(nameof(JoinLostTable));
        if (Turns.Turn == 0) StartTurn();
        if (Turns.RemainingSecondsInTurn < TurnTimeline.BoardClose)
        {
            table?.ShowStatus(TableTexts.DrawingPrevious);
            startTableText.text = TableTexts.DrawingPrevious;
        }
    }

    private void OnLeftRoom()
    {
        table?.resetPlayerNumbers();
        if (LauncherManager.club)
        {
            rooms.LeaveLobby();
            global::Mavo.Engine.Screens.Load(Mavo.Game.Clubs.CheckLeague.league ? "League" : "Club");
        }
        else
        {
            global::Mavo.Engine.Screens.Load("Game");
        }
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        passRefused = cause == DisconnectCause.AuthenticationFailed;
        DisconnectedPanel.SetActive(true);
        if (passRefused && mayRenewPass) Connect(renewPass: true);
    }

    /// <summary>The player's C on the disconnected card. A pass that had run out is replaced, once per press; the card says why when no fresh one can be had.</summary>
    public void ConnectAgain()
    {
        if (rooms.IsConnected) return;
        DisconnectedReason.text = "";
        mayRenewPass = true;
        Connect(passRefused);
    }

    private void Connect(bool renewPass)
    {
        if (renewPass) mayRenewPass = false;
        RoomPass.Reconnect(renewPass, () => !destroyed, error => DisconnectedReason.text = error.Message);
    }

    // The table comes back, empty, where the next join lands: the player stays on the table screen
    // and joins it again at once; the picks of the lost turn went with it.
    private void OnRoomLost()
    {
        table?.resetPlayerNumbers();
        // The connection is fine: no reason from an earlier loss of it stays on the card.
        DisconnectedReason.text = "";
        DisconnectedPanel.SetActive(true);
        rejoining = true;
        JoinLostTable();
    }

    private void JoinLostTable()
    {
        // Not connected: the connection's own rejoin takes over once it is back.
        if (rejoining) rooms.JoinLostRoom();
    }

    // Until the dead server is known dead, a join may still reach it and fail: try again, waiting longer each time.
    private void OnJoinRoomFailed(short code, string message)
    {
        if (!rejoining) return;
        if (code == RoomErrorCodes.RoomNotFound && rejoinBackoff.FailedAttempts < MaxRejoinAttempts)
        {
            Invoke(nameof(JoinLostTable), (float)rejoinBackoff.NextDelay(Mavo.Random.value));
            return;
        }
        rejoining = false;
        OnLeftRoom();
    }

    private void OnPlayerChanged(IRoomPlayer player) => ShowAllOtherPlayers();

    // A client names itself after it has joined, so the name often arrives after the player.
    private void OnNickNameChanged(IRoomPlayer player)
    {
        if (player.IsLocal)
        {
            ShowMe(player);
            return;
        }
        var index = Array.FindIndex(op, p => p.ActorNumber == player.ActorNumber);
        if (index < 0 || index >= AllOtherPlayer.Count) return;
        AllOtherPlayer[index].GetChild(1).GetComponent<Text>()!.text = player.NickName;
    }

    public void ShowAllOtherPlayers()
    {
        if (!rooms.InRoom) return;
        CurrentPlayerCount.text = TableTexts.PlayerCount(rooms.CurrentRoom!.PlayerCount, LauncherManager.totalBots, Language.IsPortuguese);
        foreach (var item in AllOtherPlayer) Object.Destroy(item);
        AllOtherPlayer.Clear();
        op = rooms.PlayerListOthers.ToArray();
        for (var i = 0; i < op.Length; i++) InstantiatePlayerItem(i);
        if (rooms.LocalPlayer is { } me) ShowMe(me);
    }

    /// <summary>The player's own item heads the list the count speaks of, in the yellow of their own picks.</summary>
    private void ShowMe(IRoomPlayer me)
    {
        var shownBefore = MeItem.activeSelf;
        MeItem.SetActive(true);
        MeItem.GetChild(1).GetComponent<Text>()!.text = TableTexts.Me(me.NickName, Language.IsPortuguese);
        OwnerChip.Wear(MeItem, Color.yellow);
        if (!shownBefore && me.UserId is { } id) AvatarPictures.ShowFor(id, MeItem.GetChild(0).GetChild(0).GetComponent<Image>()!);
    }

    public void InstantiatePlayerItem(int index)
    {
        var player = op[index];
        var item = Object.Instantiate(OnlinePlayerItem, OnlinePlayerItem.parent);
        item.SetActive(true);
        AllOtherPlayer.Add(item);
        item.GetChild(1).GetComponent<Text>()!.text = player.NickName;
        // The item wears the colour that player's picks take on the board.
        OwnerChip.Wear(item, GameHandler.ToColor(TableColors.Player(index)));
        if (player.UserId is { } id) AvatarPictures.ShowFor(id, item.GetChild(0).GetChild(0).GetComponent<Image>()!);
    }
}
