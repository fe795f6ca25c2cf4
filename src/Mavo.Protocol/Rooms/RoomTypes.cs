using System.Text.Json.Serialization;

namespace Mavo.Protocol.Rooms;

[JsonConverter(typeof(JsonStringEnumConverter<LobbyKind>))]
public enum LobbyKind
{
    Default,
    Sql,
}

/// <summary>A lobby is named and typed; the default lobby has the empty name and the default type.</summary>
public sealed record LobbyId(string Name, LobbyKind Kind)
{
    public static readonly LobbyId DefaultLobby = new("", LobbyKind.Default);

    public override string ToString() => $"{Name}:{Kind}";
}

/// <summary>Options a room is created with; later joiners' options are ignored. An option left out takes its default (open, visible).</summary>
public sealed record RoomOptions
{
    public RoomOptions()
    {
    }

    // The reader fills init-only fields it does not find with zeroes; through the constructor an
    // option left out keeps its default, so a join without "isOpen" makes an open room.
    [JsonConstructor]
    public RoomOptions(int maxPlayers = 20, bool isOpen = true, bool isVisible = true, bool publishUserId = false, int playerTtlMs = 0, int emptyRoomTtlMs = 0)
    {
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        PublishUserId = publishUserId;
        PlayerTtlMs = playerTtlMs;
        EmptyRoomTtlMs = emptyRoomTtlMs;
    }

    public int MaxPlayers { get; init; } = 20;
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public bool PublishUserId { get; init; }
    public int PlayerTtlMs { get; init; }
    public int EmptyRoomTtlMs { get; init; }
}

/// <summary>One line of a lobby's room list.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible);

/// <summary>A player as others see it; the user id is present only where the room publishes it (or for oneself).</summary>
public sealed record PlayerData(int Actor, string NickName, string? UserId, PropertyTable Properties);

/// <summary>Everything a joining client needs to mirror the room.</summary>
public sealed record RoomSnapshot(
    string Name,
    LobbyId Lobby,
    RoomOptions Options,
    int LocalActor,
    int MasterActor,
    string? Screen,
    PropertyTable Properties,
    List<PlayerData> Players);

/// <summary>Error codes the room service answers with.</summary>
public static class RoomErrorCodes
{
    /// <summary>The user is still listed in the room (active elsewhere or inactive): rejoin instead.</summary>
    public const short UserAlreadyInRoom = 32749;
    public const short RoomFull = 32101;
    public const short RoomClosed = 32102;
    public const short RoomNotFound = 32103;
    public const short NotInRoom = 32104;
    public const short MasterOnlyKey = 32105;
    public const short InvalidProperties = 32106;
    public const short InvalidOperation = 32107;
    public const short NotListedInRoom = 32108;
    public const short TooManyRoomsCreated = 32109;

    /// <summary>A chat line that is empty, too long, or over the sender's chat budget.</summary>
    public const short ChatRefused = 32110;

    /// <summary>The room's referee refused the update: a key only the service writes, or a pick the table does not take now.</summary>
    public const short RefusedByTable = 32111;
}

/// <summary>Why the server closed a connection; sent before the close where it can be.</summary>
public static class RoomCloseReasons
{
    public const string AuthenticationFailed = "authentication failed";
    public const string ProtocolError = "protocol error";
    public const string MessageTooBig = "message too big";
    public const string TooSlow = "outbound queue full";
    public const string InboundLimit = "inbound limit exceeded";
    public const string RoomBusy = "room busy";
    public const string ServerStopping = "server stopping";
    public const string TooManyConnections = "too many connections";
}
