using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Table.Rules;
using Mavo.Tables;

namespace Mavo.Game.Table;

/// <summary>
/// The table controller: the player's picks, the board every player sees, the prize, the draw and
/// this player's settlement, and the last-winner and last-draw displays.
/// </summary>
public partial class GameHandler : Behaviour
{
    /// <summary>The table controller of the table screen now shown.</summary>
    public static GameHandler? Instance;

    /// <summary>Stake for one picked number, hundredths.</summary>
    public static int mavo = 30;

    /// <summary>Rake in percent.</summary>
    public static int rake = 5;

    /// <summary>Accumulation, hundredths (club and league tables).</summary>
    public static int accum;

    /// <summary>My picks this turn, in pick order.</summary>
    public readonly List<int> ns = new();

    /// <summary>Numbers other players and bots hold this turn.</summary>
    public readonly List<int> otherList = new();

    /// <summary>Numbers bots hold this turn.</summary>
    public readonly List<int> botList = new();

    /// <summary>The number drawn at the last draw.</summary>
    public int dn;

    /// <summary>Last drawn numbers, newest first.</summary>
    public readonly List<int> NumberDrawnList = new();

    public string? last_winner;

    public Color[] colors = [];
    public Color[] botcolors = [];

    private readonly List<Button> btns = new();
    private readonly List<GameObject> myNumberItems = new();

    private Text Status = null!;
    private Animator statusAnimator = null!;
    private Text AutomaticSum = null!;
    private GameObject AccumPanel = null!;
    private Text Accumalation = null!;
    private GameObject WonPanel = null!;
    private GameObject LosePanel = null!;
    private Particles WinParticles = null!;
    private Text WonPrize = null!;
    private AudioSource WonSound = null!;
    private AudioSource ClickSound = null!;
    private Button leave = null!;
    private GameObject myNumberTemplate = null!;
    private Slider pfSlider = null!;
    private Text LastWinnerText = null!;
    private Image LastWinnerAvatar = null!;
    private Text[] NumberDrawnsText = [];

    /// <summary>"DN" was published during the turn now running (a stale one is never settled on).</summary>
    private bool dnFresh;

    /// <summary>From the draw until the results close, the drawn number's button stays green.</summary>
    private bool showingDraw;

    private static IRoomClient rooms => GameServices.Rooms;

    private static bool IsMaster => rooms.IsMasterClient;

    protected override void Awake()
    {
        colors = TableColors.colors.Select(ToColor).ToArray();
        botcolors = Enumerable.Range(0, BotSeating.MaxSeats).Select(i => ToColor(TableColors.Bot(i))).ToArray();
        BindScreen();
        Status.color = Color.black;
        Instance = this;
        ns.Clear();
        otherList.Clear();
    }

    private void BindScreen()
    {
        var board = Ui.Find(TablePaths.Board);
        for (var i = 0; i < board.childCount; i++)
        {
            if (board.GetChild(i).GetComponent<Button>() is not { } button) continue;
            var number = btns.Count + 1;
            button.onClick.AddListener(() => SelectNumber(number));
            btns.Add(button);
        }
        Status = Ui.Get<Text>(TablePaths.Status);
        statusAnimator = Ui.Get<Animator>(TablePaths.StatusBar);
        AutomaticSum = Ui.Get<Text>(TablePaths.Prize);
        AccumPanel = Ui.Find(TablePaths.AccumPanel);
        Accumalation = Ui.Get<Text>(TablePaths.Accum);
        WonPanel = Ui.Find(TablePaths.WonPanel);
        LosePanel = Ui.Find(TablePaths.LosePanel);
        WinParticles = Ui.Get<Particles>(TablePaths.WinParticles);
        WonPrize = Ui.Get<Text>(TablePaths.WonPrize);
        WonSound = Ui.Get<AudioSource>(TablePaths.WonSound);
        ClickSound = Ui.Get<AudioSource>(TablePaths.ClickSound);
        leave = Ui.Get<Button>(TablePaths.Leave);
        leave.onClick.AddListener(LeaveTable);
        myNumberTemplate = Ui.Find(TablePaths.MyNumberItem);
        pfSlider = Ui.Get<Slider>(TablePaths.PfSlider);
        LastWinnerText = Ui.Get<Text>(TablePaths.LastWinnerText);
        LastWinnerAvatar = Ui.Get<Image>(TablePaths.LastWinnerAvatar);
        var draws = Ui.Find(TablePaths.LastDraws);
        NumberDrawnsText = Enumerable.Range(0, draws.childCount)
            .Select(i => draws.GetChild(i).GetComponent<Text>())
            .OfType<Text>()
            .ToArray();
    }

    protected override void Start()
    {
        if (!GameServices.HasRooms || !rooms.IsConnected)
        {
            Debug.LogError("Not connected to the room service");
            global::Mavo.Engine.Screens.Load("Game");
            return;
        }
        rooms.RoomPropertiesChanged += OnRoomPropertiesChanged;
        Application.keepAwake = true;

        if (LauncherManager.club)
        {
            pfSlider.value = Prefs.GetInt(PrefKeys.PF(ClubManager.clubName));
            AccumPanel.SetActive(true);
            DisplayAccum();
        }
        else
        {
            AccumPanel.SetActive(false);
        }

        // A joiner who arrives after the board closed finds this turn's number already published.
        dnFresh = RpsCore.instance?.BoardClosed == true && Room(RoomKeys.DN) is int;

        NumbersInRoom();
        DisplayMyNumbers();
        DisplayPrize();
        CheckLeaveButton();
    }

    protected override void OnDestroy()
    {
        if (GameServices.HasRooms) rooms.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        if (Instance == this) Instance = null;
    }

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed)
    {
        NumbersInRoom();
        DisplayMyNumbers();

        if (changed.ContainsKey(RoomKeys.DN)) dnFresh = changed[RoomKeys.DN] is int;

        if (changed.ContainsKey(RoomKeys.Turn))
        {
            dnFresh = false;
            DataManager.instance?.AccessData(TableDataKeys.LD);
            DataManager.instance?.AccessData(TableDataKeys.LW);
            // Every player's own promotional play, each turn: the promotional money still covers the stake or it does not.
            if (LauncherManager.club) ClubManager.PlayPM = Mavo.Game.Clubs.ClubRules.PlaysPromotional(ClubManager.PromotionalMoney, mavo);
        }

        if (changed.ContainsKey(RoomKeys.P)) DisplayPrize();
        if (changed.ContainsKey(RoomKeys.A)) DisplayAccum();
        if (changed.ContainsKey(RoomKeys.ST)) OnSettled();
    }

    /// <summary>Leaves the table as an inactive player; the leave button is enabled only without picks.</summary>
    public void LeaveTable() => rooms.LeaveRoom(becomeInactive: true);

    /// <summary>The leave button is enabled exactly when I hold no picks.</summary>
    public void CheckLeaveButton() => leave.interactable = ns.Count == 0;

    public bool CanLeave => leave.interactable;

    public void resetBtns(bool status)
    {
        foreach (var button in btns)
        {
            button.interactable = status;
            if (status) Paint(button, Color.white);
        }
    }

    public void ShowStatus(string msg)
    {
        Status.text = msg;
        statusAnimator.SetBool("up", true);
        Invoke(nameof(removeMsg), TurnTimeline.StatusTime);
    }

    /// <summary>The status bar with a status text, as the turn clock sets it directly.</summary>
    public void RaiseStatus(string msg)
    {
        statusAnimator.SetBool("up", true);
        Status.text = msg;
    }

    public void LowerStatus() => statusAnimator.SetBool("up", false);

    public void removeMsg()
    {
        statusAnimator.SetBool("up", false);
        Status.text = TableTexts.Blank;
    }

    /// <summary>The won and lost panels close with the draw panel at the end-of-turn resets.</summary>
    public void HideResults()
    {
        showingDraw = false;
        WonPanel.SetActive(false);
        LosePanel.SetActive(false);
        WinParticles.gameObject.SetActive(false);
    }

    public void resetPlayerNumbers()
    {
        if (rooms.InRoom)
        {
            var update = new Dictionary<string, object?>();
            for (var i = 0; i < Board.MaxPicks; i++) update[PlayerKeys.PN(i)] = null;
            rooms.SetPlayerProperties(update);
        }
        ClearMyNumberItems();
        ns.Clear();
        CheckLeaveButton();
        Status.text = TableTexts.Blank;
        Status.color = Color.black;
    }

    /// <summary>Whether a button for this number exists (board indexes stay inside the board).</summary>
    private Button? ButtonOf(int number) => number >= 1 && number <= btns.Count ? btns[number - 1] : null;

    public Button? BoardButton(int number) => ButtonOf(number);

    /// <summary>
    /// Colours a board number. A number someone holds keeps its owner's colour at full strength even
    /// while it cannot be pressed; only a free number greys when the board is closed.
    /// </summary>
    private static void Paint(Button button, Color color)
    {
        if (button.GetComponent<Image>() is { } image) image.color = color;
        button.greyWhenDisabled = color == Color.white;
        if (button.gameObject.childCount > 0 && button.gameObject.GetChild(0).GetComponent<Text>() is { } number)
            number.color = Palette.TextOn(color);
    }

    public static Color ToColor(Rgb rgb) => Color.FromBytes(rgb.R, rgb.G, rgb.B);

    private static object? Room(string key) =>
        rooms.CurrentRoom?.CustomProperties.TryGetValue(key, out var value) == true ? value : null;
}
