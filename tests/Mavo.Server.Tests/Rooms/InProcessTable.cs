using Mavo.Engine;
using Mavo.Game.Platform;
using Mavo.Protocol.Rooms;
using Mavo.Testing.Rooms;

namespace Mavo.Server.Tests.Rooms;

/// <summary>Game room clients over the in-process room service, on one manual clock and a private main-thread queue.</summary>
internal sealed class InProcessTable
{
    public static readonly RoomClientSettings Settings = new("inproc", "mavo", "1");
    public static readonly RoomOptions PublicTable = new() { MaxPlayers = 20, PublishUserId = true, EmptyRoomTtlMs = 600 };

    public InProcessTable() => Server = new InProcessRoomServer(Clock, InProcessRoomServer.NewTokens());

    public ManualClock Clock { get; } = new();

    public PostQueue Main { get; } = new();

    public InProcessRoomServer Server { get; }

    public InProcessRoomClient Client(string userId, string nick = "", string? token = null)
    {
        var client = new InProcessRoomClient(Server, Clock, Main.Post) { NickName = nick == "" ? "n-" + userId : nick };
        client.SetAuthentication(userId, token ?? Server.Tokens.Issue(userId, Settings.AppId));
        return client;
    }

    /// <summary>A client connected and in the named room.</summary>
    public InProcessRoomClient Seated(string userId, string room = "Mars")
    {
        var client = Client(userId);
        client.ConnectUsingSettings(Settings);
        Pump();
        client.JoinOrCreateRoom(room, PublicTable, LobbyId.DefaultLobby);
        Pump();
        return client;
    }

    public void Pump() => Main.RunPending();

    /// <summary>Moves time for the service and the clients, then runs what came in.</summary>
    public void Step(double seconds)
    {
        Clock.Advance(seconds);
        Server.Update();
        Pump();
    }
}
