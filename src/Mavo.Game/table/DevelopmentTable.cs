using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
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
    /// A development run straight to a table: signs in with the given development account (creating
    /// it on first use), connects to the room service and sits at <paramref name="tableName"/>.
    /// The account's password comes from the caller's settings.
    /// </summary>
    public static void SignInAndSit(string email, string password, string displayName, RoomClientSettings roomSettings, string tableName)
    {
        var backend = GameServices.Backend;
        var rooms = GameServices.Rooms;
        void Connected()
        {
            rooms.Connected -= Connected;
            Sit(tableName, displayName);
        }
        void LogIn() => backend.LoginWithEmail(
            new LoginWithEmailRequest(email, password),
            login =>
            {
                Prefs.SetString(PrefKeys.ID, login.AccountId);
                Prefs.SetString(PrefKeys.PlayerName, displayName);
                backend.GetRoomServiceToken(
                    new RoomServiceTokenRequest(roomSettings.AppId),
                    token =>
                    {
                        rooms.SetAuthentication(login.AccountId, token.Token);
                        rooms.Connected += Connected;
                        rooms.ConnectUsingSettings(roomSettings);
                    },
                    error => Debug.LogError("No room-service token: " + error.Message));
            },
            error => Debug.LogError("Development sign-in failed: " + error.Message));
        var username = new string(displayName.Where(char.IsAsciiLetterOrDigit).ToArray()).ToLowerInvariant();
        // An account that exists already answers the registration with an error: log in all the same.
        backend.Register(new RegisterRequest(username, displayName, email, password), _ => LogIn(), _ => LogIn());
    }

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
