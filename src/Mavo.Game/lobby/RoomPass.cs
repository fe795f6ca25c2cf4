using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Lobby;

/// <summary>
/// Connecting to the room service again. A pass the service refused may simply have run out
/// (they last hours): a signed-in player is given a fresh one first, instead of trying the old one.
/// </summary>
public static class RoomPass
{
    /// <param name="refused">The last connection ended with the pass refused.</param>
    /// <param name="stillWanted">False once whoever asked is gone; a late answer then does nothing.</param>
    /// <param name="onNoPass">No fresh pass could be had; the backend's reason, worded in the player's language.</param>
    public static void Reconnect(bool refused, Func<bool> stillWanted, Action<ApiError> onNoPass)
    {
        var rooms = GameServices.Rooms;
        var backend = GameServices.HasBackend ? GameServices.Backend : null;
        if (!refused || backend is not { IsSignedIn: true, AccountId: { } accountId })
        {
            rooms.Reconnect();
            return;
        }
        backend.GetRoomServiceToken(new RoomServiceTokenRequest(ClientSettings.Current.RoomAppId), token =>
        {
            if (!stillWanted() || rooms.IsConnected) return;
            rooms.SetAuthentication(accountId, token.Token);
            rooms.Reconnect();
        }, error =>
        {
            Debug.Log("No fresh room-service pass: " + error.Message);
            if (stillWanted()) onNoPass(error);
        });
    }
}
