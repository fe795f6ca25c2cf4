namespace Mavo.Game.Platform;

public static class RoomClientLobbyExit
{
    /// <summary>
    /// Runs <paramref name="then"/> once out of the current lobby: at once when in none, else when
    /// the service confirms the leave, so the next screen's lobby join is not undone by it.
    /// </summary>
    public static void LeaveLobbyThen(this IRoomClient rooms, Action then)
    {
        if (!rooms.InLobby)
        {
            then();
            return;
        }
        void left()
        {
            rooms.LeftLobby -= left;
            then();
        }
        rooms.LeftLobby += left;
        rooms.LeaveLobby();
    }
}
