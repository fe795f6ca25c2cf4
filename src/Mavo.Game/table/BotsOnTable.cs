using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Platform;
using Mavo.Game.Table.Rules;
using Mavo.Tables;

namespace Mavo.Game.Table;

/// <summary>
/// The table's bots as every client shows them: the seats and their items. The table itself (on
/// the server) seats them and makes their picks, which the board shows in the seats' colours.
/// </summary>
public class BotsOnTable : Behaviour
{
    public static BotsOnTable? instance;

    /// <summary>Seat keys "B1" … in seat order.</summary>
    public List<string> BotKeys = new();

    /// <summary>Pick slot keys: each seat key followed by 0 to 3.</summary>
    public List<string> BotTurns = new();

    /// <summary>The bot record numbers of the seats, in seat order.</summary>
    public readonly List<int> botList = new();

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
        if (LauncherManager.totalBots < 1 || !GameServices.HasRooms || !rooms.InRoom) return;
        rooms.RoomPropertiesChanged += OnRoomPropertiesChanged;
        AddBotsIntoPlayers();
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

    private static object? SeatValue(string key) =>
        rooms.CurrentRoom?.CustomProperties.TryGetValue(key, out var value) == true ? value : null;
}
