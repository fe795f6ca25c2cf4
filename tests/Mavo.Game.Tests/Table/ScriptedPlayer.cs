/*
 * Acts as a second client by writing straight to its own room connection, with none of the game's
 * screens or checks. JoinAsync must come before picking, and Picks mirrors what has been published
 * until ClearPicks empties it. Pick tests neither the limit nor whether the number is taken, which
 * lets tests stage rival claims.
 */
using Mavo.Tables;
using Mavo.Game.Platform;
using Mavo.Game.Table;
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Tests.Table;

/// <summary>Another player at the table, driven by the test through its own room connection.</summary>
public sealed class ScriptedPlayer(TableWorld world, IRoomClient rooms, IBackend api, string accountId, string name)
{
    public IRoomClient Rooms { get; } = rooms;
    public IBackend Api { get; } = api;
    public string AccountId { get; } = accountId;
    public string Name { get; } = name;
    public List<int> Picks { get; } = new();

    /// <summary>
    /// Reads 0 while there is no local player.
    /// </summary>
    public int Actor => Rooms.LocalPlayer?.ActorNumber ?? 0;

    public async Task JoinAsync(string table = "Venus")
    {
        Rooms.JoinOrCreateRoom(table, TableSeat.PublicRoom, LobbyId.DefaultLobby);
        await world.SettleAsync(() => Rooms.InRoom);
    }

    /// <summary>A pick as the game sends it: the pick positions first, then the number mark.</summary>
    public void Pick(int number)
    {
        Picks.Add(number);
        var update = new Dictionary<string, object?>();
        // All positions are written again from 0, so the published picks match the list even after
        // a clear.
        for (var i = 0; i < Picks.Count; i++) update[PlayerKeys.PN(i)] = Picks[i];
        Rooms.SetPlayerProperties(update);
        Rooms.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.Mark(number)] = 1 }, webForward: true);
    }

    public void ClearPicks()
    {
        var update = new Dictionary<string, object?>();
        // Empties the four positions a player can use. The number marks in the room are left as
        // they are.
        for (var i = 0; i < 4; i++) update[PlayerKeys.PN(i)] = null;
        Rooms.SetPlayerProperties(update);
        Picks.Clear();
    }

    public void Leave() => Rooms.LeaveRoom(becomeInactive: false);
}
