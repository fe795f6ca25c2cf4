using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Tests.Table;

/// <summary>Sits a signed-in, connected player straight at a public table, without the lobby.</summary>
public static class TableSeat
{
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
        var index = PublicTables.IndexOf(tableName);
        if (index < 0) return false;
        GameHandler.mavo = PublicTables.Stakes[index];
        RpsCore.turnTime = 30f;
        LauncherManager.club = false;
        LauncherManager.PlayerTableIndex = index;
        LauncherManager.totalBots = PublicTables.Bots[index];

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
