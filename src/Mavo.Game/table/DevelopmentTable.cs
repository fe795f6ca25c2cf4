using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Table;

/// <summary>
/// Sits a signed-in, connected player straight at a public table, without the lobby, for
/// development runs (the desktop's --table option).
/// </summary>
public static class DevelopmentTable
{
    public static readonly string[] Names = ["Venus", "Earth", "Mars", "Jupiter", "Saturn", "Uranus", "Neptune", "Pluto"];
    public static readonly int[] Stakes = [5, 10, 25, 50, 100, 200, 500, 1000];

    public static readonly RoomOptions PublicRoom = new()
    {
        MaxPlayers = 20,
        IsOpen = true,
        IsVisible = true,
        PublishUserId = true,
        PlayerTtlMs = 0,
        EmptyRoomTtlMs = 600,
    };

    /// <summary>
    /// Sets the public table's statics and the cached balance, creates the table's shared data and
    /// joins its room; the table screen loads on joining.
    /// </summary>
    public static bool Sit(string tableName, string nickName)
    {
        var index = Array.IndexOf(Names, tableName);
        if (index < 0) return false;
        GameHandler.mavo = Stakes[index];
        RpsCore.turnTime = 30f;
        LauncherManager.club = false;
        LauncherManager.PlayerTableIndex = index;
        LauncherManager.totalBots = BotSeating.PublicTableBots[index];

        var rooms = GameServices.Rooms;
        void Joined()
        {
            rooms.JoinedRoom -= Joined;
            rooms.NickName = nickName;
            rooms.LoadScreen("Table");
        }
        var backend = GameServices.Backend;
        backend.GetInventory(
            inventory =>
            {
                TableManager.amount = inventory.VirtualCurrency.GetValueOrDefault(Money.PublicCoin);
                backend.CreateSharedGroup(new CreateSharedGroupRequest(tableName), _ => { }, e => Debug.Log(e.Message));
                rooms.JoinedRoom += Joined;
                rooms.JoinOrCreateRoom(tableName, PublicRoom, LobbyId.DefaultLobby);
            },
            error => Debug.LogError("No balance to sit with: " + error.Message));
        return true;
    }
}
