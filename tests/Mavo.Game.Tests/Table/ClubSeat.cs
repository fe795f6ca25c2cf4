using Mavo.Game.Clubs;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.Table;

/// <summary>Sits the game client at a club table as the club screen's join would.</summary>
public static class ClubSeat
{
    public const string Club = "Alpha";
    public const string Table = "AlphaOne";

    public static readonly RoomOptions ClubRoom = new() { MaxPlayers = 20, IsOpen = true, IsVisible = true, PublishUserId = true };

    public static readonly LobbyId Lobby = new(Club, LobbyKind.Sql);

    public static async Task SitAsync(TableWorld world, int stake = 30, int rake = 5, int accum = 0, int bots = 3, int coins = 100_000)
    {
        LauncherManager.club = true;
        GameHandler.mavo = stake;
        GameHandler.rake = rake;
        GameHandler.accum = accum;
        RpsCore.turnTime = 30f;
        LauncherManager.totalBots = bots;
        ClubManager.clubName = Club;
        await world.Backend.Backend.Operator.GrantClubCoinAsync(world.AccountId, coins);
        TableManager.amount = await world.BalanceAsync(Money.ClubCoin);
        await world.CallAsync<CreateSharedGroupResult>((ok, fail) => world.Api.CreateSharedGroup(new CreateSharedGroupRequest(Table), ok, fail));
        void Joined()
        {
            world.Rooms.JoinedRoom -= Joined;
            world.Rooms.LoadScreen("Table");
        }
        world.Rooms.JoinedRoom += Joined;
        world.Rooms.JoinOrCreateRoom(Table, ClubRoom, Lobby);
        await world.SettleAsync(() => EngineScreens.activeName == "Table" && GameHandler.Instance != null);
        await world.FramesAsync(2);
    }

    private static class Money
    {
        public const string ClubCoin = "##";
    }
}
