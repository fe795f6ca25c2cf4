using System.Globalization;
using System.Text.Json;
using Mavo.Game.Clubs;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.Table;

/// <summary>
/// Sits the game client at a club table as the club screen's join would: the club's group holds
/// the table record the server reads its terms from; the room is the record's name, "/" and the group.
/// </summary>
public static class ClubSeat
{
    public const string Club = "Alpha";
    public const string TableName = "alpha";

    public static readonly RoomOptions ClubRoom = new() { MaxPlayers = 20, IsOpen = true, IsVisible = true, PublishUserId = true };

    public static readonly LobbyId Lobby = new(Club, LobbyKind.Sql);

    /// <summary>The room of the club table set up last.</summary>
    public static string Table { get; private set; } = "";

    /// <summary>Creates the club with the signed-in player as administrator and its one table; 4 bots sit at an odd position, 3 at an even one.</summary>
    public static async Task<string> CreateAsync(TableWorld world, int stake = 30, int rake = 5, int accum = 0, int bots = 3, int? botWinPercentage = null)
    {
        var group = await world.Backend.Backend.Operator.CreateGroupAsync(Club, world.AccountId);
        var groupId = group.Value.GroupId;
        var records = new List<Dictionary<string, string>>();
        if (bots == 4) records.Add(Record("spare", 30, 10, 0));
        records.Add(Record(TableName, stake, rake, accum));
        var json = JsonSerializer.SerializeToElement(records);
        await world.CallAsync<SetObjectsResult>((ok, fail) => world.Api.SetObjects(
            new SetObjectsRequest(EntityKey.Group(groupId), [new SetObject("tables", json)]), ok, fail));
        Table = TableName + "/" + groupId;
        if (botWinPercentage is { } bwp) await world.Backend.Backend.Operator.SetTableBotWinPercentAsync(Table, bwp);
        return Table;
    }

    /// <param name="beforeJoining">Runs once the club exists, before the game client joins its table (another player may take the room first).</param>
    public static async Task SitAsync(TableWorld world, int stake = 30, int rake = 5, int accum = 0, int bots = 3, int coins = 100_000, int? botWinPercentage = null,
        Func<Task>? beforeJoining = null)
    {
        await CreateAsync(world, stake, rake, accum, bots, botWinPercentage);
        if (beforeJoining is not null) await beforeJoining();
        LauncherManager.club = true;
        GameHandler.mavo = stake;
        GameHandler.rake = rake;
        GameHandler.accum = accum;
        RpsCore.turnTime = 30f;
        LauncherManager.totalBots = bots;
        ClubManager.clubName = Club;
        if (coins > 0) await world.Backend.Backend.Operator.GrantClubCoinAsync(world.AccountId, coins);
        TableManager.amount = await world.BalanceAsync(ClubCoin);
        await world.CallAsync<CreateSharedGroupResult>((ok, fail) => world.Api.CreateSharedGroup(new CreateSharedGroupRequest(Table), ok, fail));
        void Joined()
        {
            world.Rooms.JoinedRoom -= Joined;
            world.Rooms.LoadScreen("Table");
        }
        world.Rooms.JoinedRoom += Joined;
        world.Rooms.JoinOrCreateRoom(Table, ClubRoom, Lobby);
        await world.SettleAsync(() => EngineScreens.activeName == "Table" && GameHandler.Instance != null);
        // The table's record is read when the room opens; the first turn starts with it.
        await world.ServedAsync(() => world.RoomValue(Mavo.Tables.RoomKeys.DH) != null);
        await world.FramesAsync(2);
    }

    private const string ClubCoin = "##";

    private static Dictionary<string, string> Record(string name, int stake, int rake, int accum) => new()
    {
        ["tableName"] = name,
        ["mavo"] = (stake / 100f).ToString("0.00", CultureInfo.InvariantCulture),
        ["rake"] = rake.ToString(CultureInfo.InvariantCulture),
        ["dt"] = "30",
        ["acc"] = accum.ToString(CultureInfo.InvariantCulture),
    };
}
