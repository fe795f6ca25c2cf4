using System.Text.Json.Serialization;

namespace Mavo.Protocol.Rooms;

/// <summary>What a client sends the room service. The first message of a connection must be <see cref="Authenticate"/>.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "t")]
[JsonDerivedType(typeof(Authenticate), "auth")]
[JsonDerivedType(typeof(Ping), "ping")]
[JsonDerivedType(typeof(JoinLobby), "joinLobby")]
[JsonDerivedType(typeof(LeaveLobby), "leaveLobby")]
[JsonDerivedType(typeof(JoinOrCreateRoom), "join")]
[JsonDerivedType(typeof(RejoinRoom), "rejoin")]
[JsonDerivedType(typeof(LeaveRoom), "leave")]
[JsonDerivedType(typeof(SetRoomProperties), "roomProps")]
[JsonDerivedType(typeof(SetPlayerProperties), "playerProps")]
[JsonDerivedType(typeof(SetNickName), "nick")]
[JsonDerivedType(typeof(LoadScreen), "screen")]
[JsonDerivedType(typeof(SendChat), "chat")]
public abstract record ClientMessage;

/// <summary>Custom authentication: the backend account id and the room-service token the backend signed for it.</summary>
public sealed record Authenticate(string UserId, string Token, string AppId, string AppVersion, string NickName) : ClientMessage;

/// <summary>Asks for the server clock; <paramref name="ClientTime"/> comes back unchanged.</summary>
public sealed record Ping(long ClientTime) : ClientMessage;

public sealed record JoinLobby(LobbyId Lobby) : ClientMessage;

public sealed record LeaveLobby : ClientMessage;

/// <summary>Joins the named room, creating it in <paramref name="Lobby"/> with <paramref name="Options"/> when it does not exist.</summary>
public sealed record JoinOrCreateRoom(string Name, RoomOptions Options, LobbyId Lobby) : ClientMessage;

public sealed record RejoinRoom(string Name) : ClientMessage;

/// <summary>Leaves the room; an inactive player stays listed for the room's player time to live.</summary>
public sealed record LeaveRoom(bool BecomeInactive) : ClientMessage;

public sealed record SetRoomProperties(PropertyTable Properties, bool WebForward) : ClientMessage;

/// <summary>Sets the sender's own player properties (a client writes only its own).</summary>
public sealed record SetPlayerProperties(PropertyTable Properties) : ClientMessage;

public sealed record SetNickName(string NickName) : ClientMessage;

/// <summary>The master client's screen; clients in the room and those who join later follow it.</summary>
public sealed record LoadScreen(string Screen) : ClientMessage;

/// <summary>
/// A message that is JSON but not one the service knows (no type, an unknown type, a wrong field).
/// Made by the reader so the sender can be told what was wrong; never sent.
/// </summary>
public sealed record UnreadableMessage(string Reason) : ClientMessage;

/// <summary>A line of the room's chat: plain text, told to every member of the room, the sender too.</summary>
public sealed record SendChat(string Text) : ClientMessage
{
    /// <summary>Most characters of a line unless the service is set otherwise; a chat entry takes no more.</summary>
    public const int DefaultMaxLength = 200;
}
