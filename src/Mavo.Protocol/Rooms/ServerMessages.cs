using System.Text.Json.Serialization;

namespace Mavo.Protocol.Rooms;

/// <summary>What the room service sends a client, in the order the room applied it.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "t")]
[JsonDerivedType(typeof(Welcome), "welcome")]
[JsonDerivedType(typeof(Pong), "pong")]
[JsonDerivedType(typeof(Closing), "closing")]
[JsonDerivedType(typeof(LobbyJoined), "lobbyJoined")]
[JsonDerivedType(typeof(LobbyLeft), "lobbyLeft")]
[JsonDerivedType(typeof(RoomList), "roomList")]
[JsonDerivedType(typeof(RoomListChanged), "roomListChanged")]
[JsonDerivedType(typeof(RoomJoined), "joined")]
[JsonDerivedType(typeof(JoinFailed), "joinFailed")]
[JsonDerivedType(typeof(RoomLeft), "left")]
[JsonDerivedType(typeof(PlayerEntered), "entered")]
[JsonDerivedType(typeof(PlayerLeft), "playerLeft")]
[JsonDerivedType(typeof(RoomPropertiesChanged), "roomProps")]
[JsonDerivedType(typeof(PlayerPropertiesChanged), "playerProps")]
[JsonDerivedType(typeof(NickNameChanged), "nick")]
[JsonDerivedType(typeof(MasterChanged), "master")]
[JsonDerivedType(typeof(ScreenChanged), "screen")]
[JsonDerivedType(typeof(OperationFailed), "failed")]
[JsonDerivedType(typeof(ChatMessage), "chat")]
public abstract record ServerMessage;

/// <summary>Authentication accepted. <paramref name="ServerTime"/> is the service clock in ms (an int that wraps).</summary>
public sealed record Welcome(string UserId, int ServerTime) : ServerMessage;

public sealed record Pong(long ClientTime, int ServerTime) : ServerMessage;

/// <summary>Sent just before the server closes the connection.</summary>
public sealed record Closing(string Reason) : ServerMessage;

public sealed record LobbyJoined(LobbyId Lobby) : ServerMessage;

public sealed record LobbyLeft(LobbyId Lobby) : ServerMessage;

/// <summary>The whole list of the lobby's visible rooms.</summary>
public sealed record RoomList(LobbyId Lobby, List<RoomInfo> Rooms) : ServerMessage;

/// <summary>What changed in the lobby's list since the last list or change: lines added or changed, and names gone.</summary>
public sealed record RoomListChanged(LobbyId Lobby, List<RoomInfo> Changed, List<string> Removed) : ServerMessage;

public sealed record RoomJoined(RoomSnapshot Room) : ServerMessage;

public sealed record JoinFailed(string Room, short Code, string Message) : ServerMessage;

/// <summary>
/// The client is out of the room (it left, or its place was taken by a rejoin of the same user).
/// <paramref name="Lost"/>: the server that held the room died; the room comes back, empty, on the
/// next join, so a client may join it again at once.
/// </summary>
public sealed record RoomLeft(string Room, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool Lost = false) : ServerMessage;

public sealed record PlayerEntered(PlayerData Player) : ServerMessage;

public sealed record PlayerLeft(int Actor, bool Inactive) : ServerMessage;

/// <summary>Changed room properties, sent to every member including the writer.</summary>
public sealed record RoomPropertiesChanged(int Sender, PropertyTable Changed) : ServerMessage;

public sealed record PlayerPropertiesChanged(int Actor, PropertyTable Changed) : ServerMessage;

public sealed record NickNameChanged(int Actor, string NickName) : ServerMessage;

public sealed record MasterChanged(int MasterActor) : ServerMessage;

public sealed record ScreenChanged(string Screen) : ServerMessage;

/// <summary>
/// A request was refused. <paramref name="Restore"/> carries the room's current values of refused
/// room keys (null where absent) so the writer can undo its own early copy.
/// </summary>
public sealed record OperationFailed(string Operation, short Code, string Message, PropertyTable? Restore) : ServerMessage;

/// <summary>A chat line of the room as the service took it, with the sender's actor and nickname at that moment.</summary>
public sealed record ChatMessage(int Actor, string NickName, string Text) : ServerMessage;
