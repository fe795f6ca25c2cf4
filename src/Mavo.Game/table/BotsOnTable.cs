using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Platform;
using Mavo.Game.Table.Rules;
using Mavo.Tables;

namespace Mavo.Game.Table;

/// <summary>
/// The table's bots: seats them and, on the master, plans and makes their picks each turn; on club
/// tables one pick per turn is steered towards the number the draw will reveal.
/// </summary>
public class BotsOnTable : Behaviour
{
    public static BotsOnTable? instance;

    /// <summary>Bots' winning percentage on club tables ("BWP" of the table data when present).</summary>
    public static int percentage = 90;

    /// <summary>Seat keys "B1" … in seat order.</summary>
    public List<string> BotKeys = new();

    /// <summary>Pick slot keys: each seat key followed by 0 to 3.</summary>
    public List<string> BotTurns = new();

    /// <summary>The bot record numbers of the seats, in seat order.</summary>
    public readonly List<int> botList = new();

    public readonly List<int> TakenBots = new();
    public readonly List<int> BotNumbers = new();
    public int turnCounter;
    public int winningTurn;
    public readonly List<int> randomNumbers = new();
    public int[]? fullList;

    private GameObject Item = null!;
    private readonly List<GameObject> botItems = new();

    private static IRoomClient rooms => GameServices.Rooms;

    protected override void Awake()
    {
        instance = this;
        Item = Ui.Find(TablePaths.BotItem);
    }

    protected override void Start()
    {
        BuildKeys();
        DataManager.instance?.AccessData(TableDataKeys.BWP);
        if (LauncherManager.totalBots < 1 || !GameServices.HasRooms || !rooms.InRoom) return;
        rooms.RoomPropertiesChanged += OnRoomPropertiesChanged;
        if (rooms.IsMasterClient) SeatBots();
        AddBotsIntoPlayers();
        if (rooms.IsMasterClient) PrepareBots();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (GameServices.HasRooms) rooms.RoomPropertiesChanged -= OnRoomPropertiesChanged;
    }

    private void BuildKeys()
    {
        var seats = Math.Clamp(LauncherManager.totalBots, 0, BotSeating.MaxSeats);
        BotKeys = RoomKeys.Seats(seats);
        BotTurns = RoomKeys.Slots(seats);
    }

    /// <summary>Seats are drawn once per room; a master that finds them keeps them.</summary>
    private void SeatBots()
    {
        if (BotKeys.All(key => SeatValue(key) != null)) return;
        var records = BotSeating.Draw(BotKeys.Count, Random.Range);
        TakenBots.Clear();
        TakenBots.AddRange(records);
        var update = new Dictionary<string, object?>();
        for (var i = 0; i < BotKeys.Count; i++) update[BotKeys[i]] = records[i];
        rooms.SetRoomProperties(update);
    }

    /// <summary>A joiner who arrived before the seats builds the bot items when they arrive.</summary>
    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed)
    {
        if (BotKeys.Any(changed.ContainsKey)) AddBotsIntoPlayers();
    }

    public void AddBotsIntoPlayers()
    {
        botList.Clear();
        foreach (var key in BotKeys)
            if (SeatValue(key) is int record) botList.Add(record);
        foreach (var item in botItems) Object.Destroy(item);
        botItems.Clear();
        for (var seat = 0; seat < botList.Count; seat++) InstantiateBotItem(BotRecords.Load(botList[seat]), seat);
    }

    public void InstantiateBotItem(BotPlayer bot, int seat)
    {
        var item = Object.Instantiate(Item, Item.parent);
        item.SetActive(true);
        item.GetChild(1).GetComponent<Text>()!.text = bot.Name;
        item.GetChild(0).GetChild(0).GetComponent<Image>()!.sprite = AvatarPictures.Get(bot.AvatarIndex);
        // The item wears the seat's colour, as its picks do on the board.
        OwnerChip.Wear(item, GameHandler.ToColor(TableColors.Bot(seat)));
        botItems.Add(item);
    }

    /// <summary>The master's plan for one turn: clear the slots and spread the pick attempts over the turn.</summary>
    public void PrepareBots()
    {
        if (!rooms.IsMasterClient) return;
        BotNumbers.Clear();
        turnCounter = 0;
        winningTurn = Random.Range(1, 3);
        BuildKeys();
        var slots = BotTurns.Count;
        randomNumbers.Clear();
        randomNumbers.AddRange(Enumerable.Range(0, slots));
        CancelInvoke(nameof(BotTurn));
        if (slots == 0) return;
        var clear = new Dictionary<string, object?>();
        foreach (var key in BotTurns) clear[key] = null;
        rooms.SetRoomProperties(clear);
        GameHandler.Instance?.botList.Clear();

        var time = RpsCore.turnTime - Random.Range(12f, 17f);
        for (var i = 1; i <= slots; i++) Invoke(nameof(BotTurn), time / slots * i);

        // The first turn of a room steers with a real number too.
        if (GameHandler.Instance is { } table && !Board.IsNumber(table.drawNumber)) table.DNForTable();
        fullList = createWindow(PercentagetoRange(percentage));
    }

    public static int PercentagetoRange(float percent) => BotSteering.PercentageToRange(percent);

    public int[]? createWindow(int window) => BotSteering.CreateWindow(GameHandler.Instance?.drawNumber ?? 0, window);

    public void BotTurn() => SelectNumber();

    /// <summary>One pick attempt; a taken number drops the attempt.</summary>
    public void SelectNumber()
    {
        if (GameHandler.Instance is not { } table || !rooms.IsMasterClient) return;
        // An attempt that comes due after the board closed (a plan started late in a turn) is dropped.
        if (RpsCore.instance?.BoardClosed == true) return;
        var number = Random.Range(1, Board.Size);
        turnCounter += 1;
        if (LauncherManager.club && turnCounter == winningTurn && fullList != null)
            number = fullList[Random.Range(0, fullList.Length)];
        if (table.otherList.Contains(number) || table.ns.Contains(number) || BotNumbers.Contains(number)) return;
        if (PickNumber() is not { } slot) return;
        BotNumbers.Add(number);
        rooms.SetRoomProperties(new Dictionary<string, object?> { [BotTurns[slot]] = number });
        table.SaveNumberToRoomProps(number);
    }

    /// <summary>Takes a random free pick slot.</summary>
    public int? PickNumber()
    {
        if (randomNumbers.Count == 0) return null;
        var at = Random.Range(0, randomNumbers.Count);
        var slot = randomNumbers[at];
        randomNumbers.RemoveAt(at);
        return slot;
    }

    private static object? SeatValue(string key) =>
        rooms.CurrentRoom?.CustomProperties.TryGetValue(key, out var value) == true ? value : null;
}
